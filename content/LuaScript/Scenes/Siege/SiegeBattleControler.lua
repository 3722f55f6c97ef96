-- The global-data table "SiegeBattleControler": the framework calls TroopDead on it when a troop dies; it hands
-- the call to the battle now running.
local Controler = { battle = nil }

function Controler:TroopDead(troop)
    if self.battle ~= nil then self.battle:TroopDead(troop) end
end

return Controler
