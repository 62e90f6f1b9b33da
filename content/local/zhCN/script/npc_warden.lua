-- The dungeon warden: sends a player, or a whole team, into the wolf den at a level of its choice.
local WARDEN = 10057

function OnTalk()
  QuestTalk(WARDEN, "The old den is crawling with wolves again. Go in alone, or bring your team.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Enter the wolf den.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 2, 0, "Lead my team into the den.")
end

function OnScenarioTalk(id, step)
  QuestImpl.CloseNPCTalk()
  if id == 1 then QuestImpl.OpenInstanceSelect(1, 30, 1109, 1202, "Wolf Den", "wolfden")
  elseif id == 2 then QuestImpl.OpenInstanceTeamSelect(1, 30, 1109, 1202, "Wolf Pack Den", "wolfpack")
  end
end
