-- The smith: sells and buys, repairs, works equipment, gems and materials, raises job grades, and has the tusk quest.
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
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 9, 0, "Make materials.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 10, 0, "Quench an item.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 11, 0, "Recast an item.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 12, 0, "Transfer a ring.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 13, 0, "Raise my job grade.")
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
  elseif id == 9 then QuestImpl.OpenMatCompose()
  elseif id == 10 then QuestImpl.OpenQuench()
  elseif id == 11 then QuestImpl.OpenRecast()
  elseif id == 12 then QuestImpl.OpenTransEquip("Ring Transfer", 1)
  elseif id == 13 then QuestImpl.OpenJobGrade()
  end
end
