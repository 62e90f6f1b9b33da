-- A price: silver as coins; single marks the price of one.
function GetObjString(cost, single)
  local text = Money(cost.n64CostSilver)
  if single then return "Unit price " .. text end
  return "Price " .. text
end
