-- The village elder: gives the wolf quest and takes it back.
local ELDER = 10001

function OnTalk()
  local name = QuestImpl.GetPlayerName()
  QuestTalk(ELDER, "Welcome, " .. name .. ". The field beyond the gate has grown dangerous.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Tell me about the village.")
end

function OnScenarioTalk(id, step)
  if id == 1 then
    QuestImpl.ClearNPCTalkOptions()
    QuestImpl.NPCTalk(0, 0, "We are herders and smiths. The smith by the well mends what the wolves break.")
    QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 2, 0, "Goodbye.")
  else
    QuestImpl.CloseNPCTalk()
  end
end
