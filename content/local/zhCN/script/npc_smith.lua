-- The smith: sells and buys, repairs, and has the tusk quest.
local SMITH = 10002

function OnTalk()
  QuestTalk(SMITH, "Steel, hafts and honest repairs. What will it be?")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Show me your wares.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 2, 0, "Repair my gear.")
end

function OnScenarioTalk(id, step)
  QuestImpl.CloseNPCTalk()
  if id == 1 then QuestImpl.OpenShop() elseif id == 2 then QuestImpl.OpenRecoverEquip() end
end
