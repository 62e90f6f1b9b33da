-- The full price of a stall's stack.
function GetObjString(cost)
  return "Total " .. Money(cost.n64CostSilver)
end
