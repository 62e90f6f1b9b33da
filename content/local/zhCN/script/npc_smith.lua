-- The smith: sells and buys, repairs, works equipment and gems, and has the tusk quest.
local SMITH = 10002

function OnTalk()
  QuestTalk(SMITH, "Steel, hafts and honest repairs. What will it be?")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Show me your wares.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 2, 0, "Repair my gear.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 3, 0, "Break an item down.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 4, 0, "Mend an item with materials.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 5, 0, "Make gems.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 6, 0, "Take gems out.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 7, 0, "Split a gem.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 8, 0, "Sagecraft an item.")
end

function OnScenarioTalk(id, step)
  QuestImpl.CloseNPCTalk()
  if id == 1 then QuestImpl.OpenShop()
  elseif id == 2 then QuestImpl.OpenRecoverEquip()
  elseif id == 3 then QuestImpl.OpenDecompose()
  elseif id == 4 then QuestImpl.OpenRepair()
  elseif id == 5 then QuestImpl.OpenGemCompose()
  elseif id == 6 then QuestImpl.OpenGemRemoval()
  elseif id == 7 then QuestImpl.OpenGemSplit()
  elseif id == 8 then QuestImpl.OpenSagecraft()
  end
end
