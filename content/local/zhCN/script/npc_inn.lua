-- The innkeeper: keeps the warehouse, has the errand quest and asks a riddle now and then.
local INN = 10003

function OnTalk()
  QuestTalk(INN, "Rest your feet. I keep what travellers leave with me, safe and sound.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Open my warehouse.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 2, 0, "Ask me a riddle.")
end

function OnScenarioTalk(id, step)
  if id == 1 then
    QuestImpl.CloseNPCTalk()
    QuestImpl.OpenWare()
  elseif id == 2 then
    QuestImpl.CloseNPCTalk()
    QuestImpl.QuizClear()
    QuestImpl.QuizSetNum(1)
    QuestImpl.QuizSetCD(30)
    QuestImpl.QuizSetOption("A candle", 10, 1)
    QuestImpl.QuizSetOption("A river", 11, 1)
    QuestImpl.QuizSetOption("A shadow", 12, 1)
    QuestImpl.QuizShow(0, 0, "What grows shorter the longer it burns?")
  elseif id == 10 then
    QuestImpl.ShowScreenInfo("Right you are! A candle.")
  elseif id == 11 or id == 12 then
    QuestImpl.ShowScreenInfo("Not quite. Think of the night.")
  end
end
