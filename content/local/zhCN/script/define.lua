-- Shared by every script: runs once in the global environment at start.
QualityColor = { [0] = 0xffffff, 0xb0b0b0, 0xffffff, 0x60d060, 0x4890ff, 0xffe040, 0xff8030, 0x40e0a0 }
QualityName = { [0] = "", "Poor", "Common", "Fine", "Magic", "Rare", "Unique", "Set" }
QualityFrame = { [4] = "quality_4", [5] = "quality_5", [6] = "quality_6", [7] = "quality_7" }
WearName = { [1] = "Wrist", [2] = "Hands", [3] = "Feet", [4] = "Legs", [5] = "Waist", [6] = "Body", [7] = "Head",
  [8] = "Face", [9] = "Right hand", [10] = "Left hand", [11] = "Finger", [12] = "Finger", [13] = "Neck" }

function Colour(hex, text) return "[" .. hex .. "]" .. text .. "[-]" end

-- An amount of silver, the realm's one coin (the server counts silver): grouped by thousands, then the coin.
function Money(n)
  local digits = tostring(math.floor(math.abs(n)))
  local grouped = digits:reverse():gsub("(%d%d%d)", "%1,"):reverse():gsub("^,", "")
  return (n < 0 and "-" or "") .. grouped .. "[#silver]"
end

-- Option kinds of the NPC dialogue's rows (the hook a row's click calls).
EOT_None, EOT_AcceptQuest, EOT_CompleteQuest, EOT_ScenarioTalk, EOT_ProduceSkillTalk, EOT_ServerCtrl = -1, 0, 1, 2, 3, 4

-- The common talk of a quest NPC: its greeting, the quests it offers and those it takes back.
function QuestTalk(npcType, greeting)
  QuestImpl.ClearNPCTalkOptions()
  QuestImpl.SetAcceptOptions(npcType)
  QuestImpl.SetCompleteOptions(npcType)
  QuestImpl.NPCTalk(0, 0, greeting)
end

-- A quest row was picked: its offer, or its hand-in once it is done (the quest's talk takes the
-- place of the NPC's; its Cancel brings the NPC's back).
function OnAcceptQuestTalk(questID, step)
  QuestImpl.CloseNPCTalk()
  QuestImpl.AcceptQuestTalk(questID)
end

function OnCompleteQuestTalk(questID, step)
  if QuestImpl.QuestCanComplete(questID) then
    QuestImpl.CloseNPCTalk()
    QuestImpl.CompleteQuestTalk(questID)
  elseif QuestImpl.QuestIsAccepted(questID) then
    -- Not done but current: the row is the word the quest asks with this NPC, which is said (the server checks it).
    QuestImpl.UpdateQuest(questID)
    QuestImpl.CloseNPCTalk()
  else
    QuestImpl.NPCTalk(0, 0, "You are not done yet. Come back when it is finished.")
  end
end
