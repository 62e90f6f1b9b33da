-- A buff on a role: its name, stacks, time left and description.
local T = ToolTipImpl

function GetObjString(buff, proto)
  local name = T.GetBuffName(proto)
  local stacks = T.GetBuffWarpTimes(buff)
  if stacks > 1 then name = name .. " x" .. stacks end
  local left = T.GetBuffRemainTime(buff)
  local text = Colour("ffe040", name) .. "\n" .. T.GetBuffDesc(proto)
  if left > 0 then text = text .. "\n" .. string.format("%d s left", left) end
  return text
end
