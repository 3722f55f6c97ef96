-- The sample's siege battle, hosted by a Lua item of the siege scene: a wall of defender pieces with a damage glow,
-- defender archers on it and defender infantry before its gate; three attacker infantry troops, an archer troop and
-- a boss troop whose targets come in two waves (the wall first, then the defenders). Archers and the boss shoot
-- arrows and stones; infantry strike on their attack clip's blow event. When one side is gone the other celebrates.
local EventManager = GameFrameWork.EventManager
local V = Orrin.Vector3
local Controler = require("LuaScript/Scenes/Siege/SiegeBattleControler.lua")

local MELEE_DAMAGE = 1
local ARROW_DAMAGE = 0.6
local STONE_DAMAGE = 3
-- Seconds between camera glides towards the attackers' front.
local CAMERA_EVERY = 3

local Battle = {}

-- Sets a callback field of a framework object and notes it, so that the battle's end clears it: a Lua function
-- held by an object that the function itself holds would keep both alive after the scene is gone.
local function hook(self, obj, field, fn)
    obj[field] = fn
    self.hooks[#self.hooks + 1] = { obj = obj, field = field }
end

local function alive(o)
    if o == nil then return false end
    local ok, dead = pcall(function() return o.isDead end)
    return ok and not dead
end

function Battle:Awake(item)
    self.item = item
end

function Battle:StartItem(item)
    self:Begin(SiegeSampleScene.Current)
end

--- Sets the battle up on a stage (the scene's SiegeSampleScene).
function Battle:Begin(stage)
    Controler.battle = self
    self.stage = stage
    self.sides = { attack = {}, defend = {} }
    self.hooks = {}
    self.over = false
    self.winner = nil
    self.clock = 0
    self.nextCamera = 0
    self.deaths = 0
    SiegeBattleData.gridSizeY = 1
    SiegeBattleData.isBattling = true
    SiegeBulletBase.AddBulletSrc(stage.arrowTemplate, 12)
    SiegeBulletBase.AddBulletSrc(stage.stoneTemplate, 3)
    SiegeTroopBase.onClientSimulateSearchTarget = function(troop) self:SearchTarget(troop) end

    local wall = self:Wall()
    local defArchers = self:Troop("DefArchers", "normal", "defenderArcher", 0, 9.3, false, 10, 6, 1, 1.6,
        { canMove = false, range = 10, armySize = 0.5 })
    local defInf = self:Troop("DefInfantry", "normal", "defender", 0, 5.5, false, 14, 3, 3, 0.6,
        { range = 1, canBeset = true })
    local inf1 = self:Troop("Infantry1", "normal", "infantry", -5, -10, true, 12, 3, 3, 0.6, { range = 1, canBeset = true })
    local inf2 = self:Troop("Infantry2", "normal", "infantry", 0, -11, true, 12, 3, 3, 0.6, { range = 1, canBeset = true })
    local inf3 = self:Troop("Infantry3", "normal", "infantry", 5, -10, true, 12, 3, 3, 0.6, { range = 1, canBeset = true })
    local archers = self:Troop("Archers", "normal", "archer", 0, -15, true, 8, 3, 2, 0.7, { range = 8 })
    local boss = self:Troop("Boss", "boss", "boss", -3.5, -16, true, 30, 1, 1, 0, { range = 6, armySize = 0.6 })

    for _, t in ipairs({ inf1, inf2, inf3 }) do
        t:AddAttackTarget(0, defInf)
        t:AddAttackTarget(0, wall)
    end
    archers:AddAttackTarget(0, defArchers)
    archers:AddAttackTarget(0, defInf)
    local waves = {}
    waves[wall] = 1
    waves[defArchers] = 2
    waves[defInf] = 2
    hook(self, boss, "getAttackIndex", function(t) return waves[t] or 0 end)
    boss:AddAttackTarget(0, wall)
    boss:AddAttackTarget(0, defInf)
    boss:AddAttackTarget(0, defArchers)
    for _, t in ipairs({ inf2, inf1, inf3, archers, boss }) do defArchers:AddAttackTarget(0, t) end
    for _, t in ipairs({ inf2, inf1, inf3 }) do defInf:AddAttackTarget(0, t) end
    print("SiegeBattle begun")
end

--- A troop of cols × rows soldiers spaced apart, centred on the stage point (x, z).
function Battle:Troop(name, kind, soldierKind, x, z, isAttack, hp, cols, rows, spacing, opts)
    local t = self.stage:MakeTroop(name, kind)
    t:Init(self.stage:At(x, 0, z), isAttack, hp)
    t.armySize = opts.armySize or 0.8
    t.minAttackDistance = 0.3
    t.maxAttackDistance = opts.range + 0.5
    t.isCanMove = opts.canMove ~= false
    t.canBeset = opts.canBeset == true
    t.maxMoveSpeed = 45
    t.normalMoveSpeed = 30
    t.isCanAttack = true
    t.maxArmyNum = cols * rows
    for i = 0, cols * rows - 1 do
        local ox = (i % cols - (cols - 1) / 2) * spacing
        local oz = (i // cols - (rows - 1) / 2) * spacing
        local s = self.stage:MakeSoldier(soldierKind, x + ox, z + oz)
        s:InitTroop(t, V(ox, 0, oz))
        s.minAttackDistance = 0.1
        s.maxAttackDistance = opts.range
        s.attackCD = soldierKind == "boss" and 2.5 or 1.2
        t:AddArmy(s)
        self:Arm(s, soldierKind)
    end
    table.insert(isAttack and self.sides.attack or self.sides.defend, t)
    return t
end

--- The wall: an immobile defender troop of plain pieces that glow when struck and vanish when they fall.
function Battle:Wall()
    local t = self.stage:MakeTroop("Wall", "normal")
    t:Init(self.stage:At(0, 0, SiegeSampleScene.WallZ), false, 24)
    t.isCanMove = false
    t.isCanAttack = false
    t.armySize = 0.4
    t.maxArmyNum = 8
    for i = 0, 7 do
        local x = (i - 3.5) * 2
        local piece = self.stage:MakeWallPiece(x)
        piece:InitTroop(t, V(x, 0, 0))
        t:AddArmy(piece)
        hook(self, piece, "onDead", function(_, p) p.SceneObject:SetActive(false) end)
    end
    table.insert(self.sides.defend, t)
    return t
end

function Battle:Arm(s, kind)
    if kind == "archer" or kind == "defenderArcher" then
        hook(self, s, "onAttack", function(_, me) self:Shoot(me, "arrow") end)
    elseif kind == "boss" then
        hook(self, s, "onAttack", function(_, me) self:Shoot(me, "stone") end)
    else
        -- Removed when the battle ends: the bus outlives the scene, and the handler holds the battle.
        self.blowHandlers = self.blowHandlers or {}
        self.blowHandlers[#self.blowHandlers + 1] =
            EventManager.instance:AddHandler("SiegeEventType_2", function() self:Strike(s) end, s.SceneObject, nil)
    end
    hook(self, s, "onDead", function(_, me) self.deaths = self.deaths + 1 end)
end

--- The blow of a melee attack: the target is hit and knocked away from the striker.
function Battle:Strike(s)
    if not alive(s) then return end
    local target = s.attackTargetArmy
    if not alive(target) then return end
    self:Hit(target, MELEE_DAMAGE, s.myPos, 0.12)
end

function Battle:Hit(target, damage, from, force)
    local glow = target.shaderMotionControl
    target:DamageHandler(damage, from, force, true)
    if glow ~= nil then
        glow:StartMotion(0, Orrin.Color(1, 0.45, 0.15, 1), 0, 0)
        glow:StartMotion(0, Orrin.Color(1, 1, 1, 1), 0.6, 0)
    end
end

function Battle:Shoot(s, kind)
    local target = s.attackTargetArmy
    if not alive(target) then return end
    local b = SiegeBulletBase.GetBullet(kind)
    if b == nil then return end
    local launch = SiegeSampleScene.LaunchOf(s)
    b:ReadyShot(s, launch, kind == "arrow" and target.Transform or nil)
    b:Init(target, target.myPos, s.myTroop, false)
    b.onDamageHandler = function()
        if alive(target) then
            if kind == "stone" then
                local troop = target.myTroop
                if alive(troop) then troop:RangeDamageHandler(STONE_DAMAGE, 0.5, b.Transform.Position, 0.3, true) end
            else
                self:Hit(target, ARROW_DAMAGE, V(0, 0, 0), 0)
            end
        end
        b.onDamageHandler = nil
        b:Recycle()
    end
end

--- A troop without targets takes the first enemy troop still standing.
function Battle:SearchTarget(troop)
    if self.over then return end
    local enemies = troop.isAttack and self.sides.defend or self.sides.attack
    for _, e in ipairs(enemies) do
        if alive(e) then
            troop:AddAttackTarget(0, e)
            return
        end
    end
end

function Battle:TroopDead(troop)
    for _, side in pairs(self.sides) do
        for i = #side, 1, -1 do
            if side[i] == troop then table.remove(side, i) end
        end
    end
    if self.over then return end
    local winner
    if #self.sides.attack == 0 then winner = "defend" elseif #self.sides.defend == 0 then winner = "attack" end
    if winner == nil then return end
    self.over = true
    self.winner = winner
    for _, t in ipairs(self.sides[winner]) do t:Celebrate() end
    print("SiegeBattle won by " .. winner)
end

--- The camera glides towards the middle of the attackers' troops every few seconds and draws in once they fight.
function Battle:Step(seconds)
    self.clock = self.clock + seconds
    if self.clock < self.nextCamera then return end
    self.nextCamera = self.clock + CAMERA_EVERY
    local rig = self.stage.CameraRig
    local troops = self.over and self.sides[self.winner] or self.sides.attack
    local n, x, z = 0, 0, 0
    for _, t in ipairs(troops) do
        local p = t.myPos
        n = n + 1
        x = x + p.x
        z = z + p.z
    end
    if n == 0 or rig == nil then return end
    rig:PointToPos(V(x / n, 0, z / n - 2))
    rig.zoom = self.over and 0.7 or (self.clock > 12 and 0.85 or 1)
end

function Battle:Update(deltaMs)
    if self.stage ~= nil then self:Step(deltaMs / 1000) end
end

function Battle:OnDestroy()
    for _, data in ipairs(self.blowHandlers or {}) do EventManager.instance:DelHandler("SiegeEventType_2", data) end
    self.blowHandlers = nil
    for _, h in ipairs(self.hooks or {}) do pcall(function() h.obj[h.field] = nil end) end
    self.hooks = nil
    self.sides = nil
    self.stage = nil
    if Controler.battle == self then Controler.battle = nil end
    SiegeBattleData.isBattling = false
    SiegeTroopBase.onClientSimulateSearchTarget = nil
    SiegeBulletBase.ClearBuff()
end

function main()
    return Battle
end
