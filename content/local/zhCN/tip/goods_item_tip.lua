-- The card of an item known by its prototype (shop goods, rewards).
local T = ToolTipImpl

function SetObjString(proto, quality, sub, level)
  T.SetItemTitle(sub, T.GetItemName(proto), QualityColor[quality] or 0xffffff)
  T.SetItemIcon(sub, T.GetItemIcon(proto), QualityFrame[quality] or "", false)
  T.SetItemHeadLabelProperty(sub, QualityName[quality] or "")
  T.SetItemHeadValueProperty(sub, "Level " .. math.max(level, T.GetItemLevel(proto)))
  local pos = T.GetEquipPos(proto)
  local fixed = ""
  if pos == 9 or pos == 10 then
    local min, max, speed = T.GetGoodsDamageSpeed(proto)
    if max > 0 then fixed = string.format("Damage %d-%d", min, max) end
  elseif pos > 0 then
    local min, max = T.GetGoodsArmorDefine(proto)
    if max > 0 then fixed = string.format("Armour %d-%d", min, max) end
  end
  T.SetItemFixedProperty(sub, fixed)
  T.SetItemRandomProperty(sub, T.GetItemDesc(proto))
  T.SetItemBindProperty(sub, T.GetNoTrade(proto) and Colour("ff8030", "Cannot be traded") or "")
  T.SetItemWearProperty(sub, WearName[pos] and ("Worn on: " .. WearName[pos]) or "")
  local price = T.GetItemPrice(proto)
  T.SetItemPriceProperty(sub, price > 0 and ("Price " .. Money(price)) or "")
  T.SetItemDuraProperty(sub, "")
end

function GetObjString(proto, quality, nameId)
  return Colour(string.format("%06x", QualityColor[quality] or 0xffffff), T.GetItemName(proto))
end
