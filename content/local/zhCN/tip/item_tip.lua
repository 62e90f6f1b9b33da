-- The card of an owned item: SetObjString fills it (sub: the compare card), GetObjString is its one-line text.
local T = ToolTipImpl

function GetAffixString(id, value, value2, group)
  if id == 0 then return "" end
  if value2 ~= 0 then return Colour("9696ff", string.format("Affix %d: +%d to +%d", id, value, value2)) end
  return Colour("9696ff", string.format("Affix %d: +%d", id, value))
end

function GetAffixArrayString(item)
  local lines = {}
  for i = 0, T.GetEquipAffixCount(item) - 1 do
    local id, value, value2, revise, group = T.GetEquipAffix(item, i)
    lines[#lines + 1] = GetAffixString(id, value, value2, group)
  end
  return table.concat(lines, "\n")
end

function SetObjString(item, proto, sub)
  local q = T.GetItemQuality(item)
  T.SetItemTitle(sub, T.GetItemName(proto), QualityColor[q] or 0xffffff)
  T.SetItemIcon(sub, T.GetRoleItemIcon(item), QualityFrame[q] or "", false)
  local head = QualityName[q] or ""
  local count = T.GetItemCount(item)
  if count > 1 then head = head .. "  x" .. count end
  T.SetItemHeadLabelProperty(sub, head)
  T.SetItemHeadValueProperty(sub, "Level " .. T.GetRoleItemLevel(item))
  local fixed = ""
  local pos = T.GetEquipPos(proto)
  if pos == 9 or pos == 10 then
    local min, max = T.GetEquipWeaponDamage(item)
    fixed = string.format("Damage %d-%d", min, max)
  elseif pos > 0 then
    fixed = "Armour " .. T.GetEquipArmorDefine(item)
  end
  T.SetItemFixedProperty(sub, fixed)
  local middle = GetAffixArrayString(item)
  local desc = T.GetItemDesc(proto)
  if desc ~= "" then middle = middle == "" and desc or middle .. "\n" .. desc end
  local suit, active, name = T.GetEquipSuitName(item)
  if suit then
    local parts = {}
    for i = 0, active - 1 do
      local worn, part = T.GetEquipSuitAttribute(suit, i)
      parts[#parts + 1] = Colour(worn == 1 and "60d060" or "808080", part)
    end
    middle = middle .. "\n" .. Colour("ffe040", name) .. "\n" .. table.concat(parts, "\n") .. "\n" .. T.GetEquipSuitPartDesc(suit, 0)
  end
  T.SetItemRandomProperty(sub, middle)
  T.SetItemBindProperty(sub, T.GetBind(item) ~= 0 and Colour("ff8030", "Bound") or "")
  T.SetItemWearProperty(sub, WearName[pos] and ("Worn on: " .. WearName[pos]) or "")
  -- The table's buying price, for the whole stack; an item no shop prices (a mall good) shows none.
  local price = T.GetItemPrice(proto)
  T.SetItemPriceProperty(sub, price > 0 and ("Price " .. Money(price * math.max(count, 1))) or "")
  if pos > 0 then
    T.SetItemDuraProperty(sub, string.format("Durability %d/%d", T.GetEquipDurability(item), T.GetEquipMaxDurability(item)))
  else
    T.SetItemDuraProperty(sub, "")
  end
end

function GetObjString(item, proto)
  return T.GetItemName(proto) .. " x" .. T.GetItemCount(item)
end
