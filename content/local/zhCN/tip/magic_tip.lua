-- A learned skill.
local T = ToolTipImpl

function GetObjString(skill, proto)
  local lines = { Colour("ffe040", T.GetSkillName(proto)) .. string.format("  Level %.2f", T.GetSkillLevel(skill) / 100) }
  if T.GetSkillEnergy(proto) > 0 then lines[#lines + 1] = "Spirit " .. T.GetSkillEnergy(proto) end
  if T.GetSkillCooldown(proto) > 0 then lines[#lines + 1] = string.format("Cooldown %.1f s", T.GetSkillCooldown(proto) / 1000) end
  lines[#lines + 1] = T.GetSkillDesc(proto)
  return table.concat(lines, "\n")
end
