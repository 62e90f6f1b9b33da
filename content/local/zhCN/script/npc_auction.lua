-- The auctioneer: keeps the auction house, where players sell to each other.
local AUCTIONEER = 10056

function OnTalk()
  QuestTalk(AUCTIONEER, "Buy from your fellows, or put your goods before them.")
  QuestImpl.SetNPCTalkOption(EOT_ScenarioTalk, 1, 0, "Open the auction house.")
end

function OnScenarioTalk(id, step)
  QuestImpl.CloseNPCTalk()
  if id == 1 then QuestImpl.OpenAuction() end
end
