-- A skill known by its prototype (not learned, or a skill book's skill).
local T = ToolTipImpl

function GetObjString(proto)
  if not proto then return "" end
  local learned = T.GetSkillIsLearn(proto) and Colour("60d060", "Learned") or Colour("808080", "Not learned")
  return Colour("ffe040", T.GetSkillName(proto)) .. "\n" .. learned .. "\n" .. T.GetSkillDesc(proto)
end
