-- The shooting sample's rules: input to the hero, bullets from the scripts' own pools, monsters (animator-driven and
-- GPU-skinned, in turn) spawning on a ring around the hero and chasing it, hits, knock-backs and deaths. The scene
-- (ShootingScene) builds the level and the figures and calls Start once and Frame every frame with the move keys,
-- the strafing button, a shot and the bullet kind switch. A recorded session (Play) replaces the live input, one
-- entry per run of frames.

local HERO_SPEED = 5
local HERO_HP = 10
local MONSTER_HP = 3
local MAX_MONSTERS = 5
local SPAWN_INTERVAL = 2.0
local SPAWN_DISTANCE = 8
local FOCUS_RANGE = 14
local HIT_PUSH = 4
local DEAD_PUSH = 6
local HERO_KNOCK = 5
local ARC_FLY_TIME_DAMP = 9
local ARC_GRAVITY = -14

local Game = {}

local function zero() return Orrin.Vector3(0, 0, 0) end

function Game.Start(scene)
    ShootingLayerAndTags.InitLayer()
    local g = {
        scene = scene, hero = scene.hero, weapon = scene.weapon,
        pools = { arc = {}, homing = {} }, freeMonsters = {}, live = 0, made = 0,
        spawnTimer = SPAWN_INTERVAL - 0.5, homing = false,
        kills = 0, hits = 0, heroHits = 0, items = 0, heroHp = HERO_HP, inArea = false, over = false,
        recording = nil, recIndex = 1, recLeft = 0, frames = 0,
    }
    local hero, weapon = g.hero, g.weapon
    weapon.luaParam = g
    weapon.onFireHandler = function(game, kind, h) Game.FireBullet(game) end
    weapon.onDamageHandler = function(game, bullet, impulse, target, h) Game.BulletHit(game, bullet, impulse, target) end
    hero.luaParam = g
    hero.onTouchMonster = function(game, obj) Game.HeroHit(game) end
    hero.onTouchItem = function(game, obj) Game.ItemTaken(game, obj) end
    hero:EquipWeapon(weapon)
    hero:InitHeroComponent()
    scene.cameraControl.focusObj = scene.heroTransform
    local area = scene.Area
    if area ~= nil then
        area.luaParam = g
        area.onEnter = function(game, obj) if obj == game.hero.SceneObject then game.inArea = true; game.scene:MarkArea(true) end end
        area.onExit = function(game, obj) if obj == game.hero.SceneObject then game.inArea = false; game.scene:MarkArea(false) end end
    end
    return g
end

-- A recorded session: entries { frames = n, mx = x, mz = z, strafe = bool, fire = bool, toggle = bool }.
function Game.Play(g, recording)
    g.recording = recording
    g.recIndex = 1
    g.recLeft = recording[1] and recording[1].frames or 0
    g.recFirst = true
end

-- The input of this frame from the recording; a shot or a switch counts on the first frame of its entry only.
local function recorded(g)
    local r = g.recording[g.recIndex]
    if r == nil then return 0, 0, false, false, false end
    local first = g.recFirst
    g.recFirst = false
    g.recLeft = g.recLeft - 1
    if g.recLeft <= 0 then
        g.recIndex = g.recIndex + 1
        local n = g.recording[g.recIndex]
        g.recLeft = n and n.frames or 0
        g.recFirst = true
    end
    return r.mx or 0, r.mz or 0, r.strafe == true, first and r.fire == true, first and r.toggle == true
end

function Game.Frame(g, mx, mz, strafe, fire, toggle)
    if g.recording ~= nil then mx, mz, strafe, fire, toggle = recorded(g) end
    g.frames = g.frames + 1
    local hero = g.hero
    if g.over then return end
    local now = Orrin.Time.Elapsed
    if mx ~= 0 or mz ~= 0 then hero:MoveDirect(Orrin.Vector3(mx, 0, mz), HERO_SPEED) else hero:StopMove() end
    hero:ChangeStrafing(strafe, now)
    if toggle then g.homing = not g.homing end
    hero:FocusMonster(g.scene:NearestMonster(FOCUS_RANGE))
    if fire then hero:Fire() end
    g.spawnTimer = g.spawnTimer + Orrin.Time.Delta
    if g.spawnTimer >= SPAWN_INTERVAL and g.live < MAX_MONSTERS then
        g.spawnTimer = 0
        Game.Spawn(g)
    end
end

function Game.Spawn(g)
    local m = table.remove(g.freeMonsters)
    if m == nil then
        -- Every other new monster is drawn by a GPU skinning player instead of an animator.
        g.made = g.made + 1
        if g.made % 2 == 0 then m = g.scene:NewGpuMonster() else m = g.scene:NewMonster() end
        m.onDeadEndHandler = function(rec) table.insert(rec.game.freeMonsters, rec.monster) end
        m.onSkinShowHandler = function(rec) rec.shown = true end
        local check = m.checkHeroData
        check.isCheckDistance = true
        check.checkDistance = 1.3
        check.checkInterval = 0.5
        check.onCheckCallBack = function(rec, target) Game.HeroHit(rec.game) end
    end
    local rec = { game = g, monster = m, hp = MONSTER_HP, shown = false }
    m.luaParam = rec
    g.live = g.live + 1
    m:InitBesideTarget(g.scene.heroTransform, SPAWN_DISTANCE, nil, 0)
end

local function takeBullet(g, kind)
    local pool = g.pools[kind]
    local b = table.remove(pool)
    if b ~= nil then return b end
    if kind == "homing" then b = g.scene:NewHomingBullet() else
        b = g.scene:NewArcBullet()
        b.flyTimeDamp = ARC_FLY_TIME_DAMP
        b.gravity = ARC_GRAVITY
    end
    b.onRecycleHandler = function(bullet) table.insert(pool, bullet) end
    return b
end

function Game.FireBullet(g)
    local kind = g.homing and "homing" or "arc"
    local b = takeBullet(g, kind)
    b:InitBullet(g.weapon)
    b:ReadyShot(g.weapon.bulletShotObj, nil, zero())
    local target = g.hero.focusMonster
    if target ~= nil then
        b:Shot(target, target.Position, true)
    else
        b:Shot(nil, g.scene:AheadOfHero(8), true)
    end
end

function Game.BulletHit(g, bullet, impulse, target)
    local m = g.scene:MonsterOf(target)
    if m == nil then return end
    local rec = m.luaParam
    if rec == nil or rec.hp <= 0 then return end
    g.hits = g.hits + 1
    rec.hp = rec.hp - 1
    if rec.hp <= 0 then
        g.kills = g.kills + 1
        g.live = g.live - 1
        m:Dead(ShootingScene.Scale(impulse, DEAD_PUSH))
    else
        m:OnHit(ShootingScene.Scale(impulse, HIT_PUSH))
    end
end

function Game.HeroHit(g)
    local hero = g.hero
    if g.over or hero.isDamageEffect then return end
    g.heroHits = g.heroHits + 1
    g.heroHp = g.heroHp - 1
    hero:DamageEffect(HERO_KNOCK)
    if g.heroHp <= 0 then
        g.over = true
        hero:Dead()
        BulletBase.RecycleAll()
    end
end

function Game.ItemTaken(g, obj)
    g.items = g.items + 1
    obj:SetActive(false)
end

-- Everything a replay must reproduce, as one line.
function Game.State(g)
    return string.format("frames %d kills %d hits %d heroHits %d items %d hp %d area %s | %s",
        g.frames, g.kills, g.hits, g.heroHits, g.items, g.heroHp, tostring(g.inArea), g.scene:Describe())
end

function Game.Stop(g)
    g.over = true
    BulletBase.RecycleAll()
end

function main()
    return Game
end
