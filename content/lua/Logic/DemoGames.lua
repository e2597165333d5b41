-- The mini-games the menu opens: two dice rolled to random faces in the world, the word puzzle, and a
-- short cutscene round the demo character (Esc skips it), with their sounds through the audio hub.
local UIModule = Quarnel.UI.UIModule
local LoaderFactory = Quarnel.LoaderFactory
local LoaderMode = Quarnel.LoaderMode
local MovieFactory = Quarnel.Movie.MovieFactory
local AudioHub = VeskFramework.AudioHub
local Input = TarnEngine.Input
local KeyCode = TarnEngine.KeyCode
local Time = TarnEngine.Time

local TEXT, BUTTON, OBJECT = 1, 2, 23
local DiceMgrType = LuaEngine.LuaHelper.GetType("GamePlay.DiceRollerMgr")
local PuzzleType = LuaEngine.LuaHelper.GetType("GamePlay.WordPuzzleLogic")
local WORDS = {
    { "一心一意", "" },
    { "天地人", "人地天" },
    { "春夏秋冬", "冬秋夏春，冬夏秋春" },
    { "GAME", "MEGA" },
    { "五湖四海", "" },
}

local DemoGames = { wordIndex = 0 }

local function Hooks()
    local t = {}
    function t.OnCtorEnd(self, uid, controller)
        self.controller = controller
    end
    return t
end

-- Windows open through the registry so that they play their open sound; hiding one destroys it.
local function Open(path, hooks, order)
    hooks.uid = UIModule.CreateUIWindow(path, hooks, false, order)
    UIModule.SetUIVisible(hooks.uid, true)
    return hooks
end

local function Click(c, name, fn)
    local button = c:GetControl(BUTTON, name)
    c:AddButtonOnClick(button, fn, 0.3)
    c:SetButtonProp(button)
end

function DemoGames.Start()
    UpdateBeat:Add(DemoGames.Update, DemoGames)
    return DemoGames
end

function DemoGames.Say(text)
    LuaLogger.Log("Demo games: " .. text)
end

local function CloseButton(c)
    Click(c, "CloseButton", function() require("Logic/DemoMenu").Close() end)
end

-- Dice -----------------------------------------------------------------------------------------

function DemoGames.OpenDice()
    local self = DemoGames
    if self.dice then
        return
    end
    if self.diceLoader then
        if self.diceObject then
            self.diceObject:SetActive(true)
        end
    else
        self:LoadDice()
    end
    -- Closing keeps the window; opening again shows it.
    if self.diceWindow then
        self.dice = self.diceWindow
        self.dice.result.text = ""
        UIModule.SetUIVisible(self.dice.uid, true)
        self.Say("Dice open")
        return
    end
    local dice = Hooks()
    function dice.OnInitEnd(w)
        local c = w.controller
        w.result = c:GetControl(TEXT, "Result")
        Click(c, "RollButton", function() DemoGames.Roll() end)
        CloseButton(c)
    end
    self.dice = Open("demo/DiceWindow", dice, 40)
    self.diceWindow = self.dice
    self.Say("Dice open")
end

function DemoGames.CloseDice()
    local self = DemoGames
    if self.dice == nil then
        return
    end
    UIModule.SetUIVisible(self.dice.uid, false)
    self.dice = nil
    self.diceDone = nil
    if self.diceObject then
        self.diceObject:SetActive(false)
    end
end

function DemoGames:LoadDice()
    -- Asynchronous like the world scene, whose bundles the dice share.
    self.diceLoader = LoaderFactory.LoadObject("templates/demo_dice.prefab.json", LoaderMode.Async, function(ok, loader)
        if ok then
            self.diceObject = loader:GetClone()
            self.diceMgr = self.diceObject:GetComponent(DiceMgrType)
        end
    end)
end

function DemoGames.Roll()
    local self = DemoGames
    if self.diceMgr == nil or self.dice == nil then
        return
    end
    local left, right = math.random(1, 6), math.random(1, 6)
    local seconds = self.diceMgr:StartDiceRoll(left, right)
    if seconds < 0 then
        return
    end
    AudioHub.PlaySFXByPath("Audios/SFX/dice_roll.wav", 1)
    self.dice.result.text = "Rolling..."
    self.diceDone = Time.time + seconds
    self.diceFaces = { left, right }
end

-- Word puzzle ----------------------------------------------------------------------------------

function DemoGames.OpenPuzzle()
    local self = DemoGames
    if self.puzzle then
        return
    end
    if self.puzzleWindow then
        self.puzzle = self.puzzleWindow
        UIModule.SetUIVisible(self.puzzle.uid, true)
        DemoGames.NextWord()
        return
    end
    local puzzle = Hooks()
    function puzzle.OnInitEnd(w)
        local c = w.controller
        w.logic = c:GetControl(OBJECT, "Row"):GetComponent(PuzzleType)
        w.result = c:GetControl(TEXT, "Result")
        Click(c, "HintButton", function()
            w.logic:onShowTips()
            AudioHub.randomPlayInAudioGroup(1)
        end)
        Click(c, "CheckButton", function() DemoGames.Check() end)
        Click(c, "NextButton", function() DemoGames.NextWord() end)
        CloseButton(c)
        DemoGames.NextWord()
    end
    self.puzzle = puzzle
    self.puzzleWindow = puzzle
    Open("demo/WordPuzzleWindow", puzzle, 40)
end

function DemoGames.ClosePuzzle()
    local self = DemoGames
    if self.puzzle == nil then
        return
    end
    UIModule.SetUIVisible(self.puzzle.uid, false)
    self.puzzle = nil
end

function DemoGames.NextWord()
    local self = DemoGames
    self.wordIndex = self.wordIndex % #WORDS + 1
    local word = WORDS[self.wordIndex]
    self.puzzle.logic:SetQuestion(word[1], word[2])
    self.puzzle.result.text = ""
    self.Say("Puzzle word " .. self.wordIndex)
end

function DemoGames.Check()
    local self = DemoGames
    if self.puzzle.logic:CheckResult() then
        self.puzzle.result.text = "Right: " .. self.puzzle.logic:GetCurrWord()
        self.Say(self.puzzle.result.text)
        AudioHub.PlayVoiceByPath("Audios/Voice/voice_well_done.wav", 1, 1)
    else
        self.puzzle.result.text = "Not yet: " .. self.puzzle.logic:GetCurrWord()
        self.Say(self.puzzle.result.text)
        AudioHub.PlayVoiceByPath("Audios/Voice/voice_try_again.wav", 1, 1)
        AudioHub.PlaySFXByPath("Audios/SFX/buzz.wav", 0.8)
    end
end

-- Cutscene -------------------------------------------------------------------------------------

function DemoGames.ToggleMovie()
    if DemoGames.playing then
        MovieFactory.SkipMovie()
        return
    end
    DemoGames.StartMovie()
end

function DemoGames.StartMovie()
    local self = DemoGames
    local factory = MovieFactory.Instance
    if factory == nil or factory.IsLoading then
        return
    end
    local actor = TarnEngine.SceneObject.Find("DemoCharacter")
    if actor ~= nil then
        MovieFactory.SetPlayerActor(actor, false)
    end
    factory.LoadFinishCallback = function()
        self.playing = true
        MovieFactory.SyncPostEffectProfile()
        MovieFactory.SetMainCameraActive(false)
        AudioHub.SwitchMusic("Audios/Music/music_b.wav", 0.8, 0.1, 1.2, 0.8, 4)
        MovieFactory.StartMovie()
        self.Say("Cutscene playing")
    end
    factory.PlayFinishCallback = function()
        self.playing = false
        MovieFactory.SetMainCameraActive(true)
        AudioHub.SwitchMusic("Audios/Music/music.wav", 0.8, 0.1, 1.2, 0.8, 4)
        self.Say("Cutscene finished")
        self.releaseAt = Time.frameCount + 1
    end
    MovieFactory.IsAsyc = true
    MovieFactory.LoadMovie("demo_intro")
end

function DemoGames:Update()
    if self.diceDone and Time.time >= self.diceDone then
        self.diceDone = nil
        local text = string.format("Rolled %d and %d", self.diceFaces[1], self.diceFaces[2])
        self.dice.result.text = text
        AudioHub.PlaySFXByPath("Audios/SFX/chime.wav", 0.7)
        self.Say(text)
    end
    if self.playing and Input.GetKeyDown(KeyCode.Escape) then
        self.Say("Cutscene skipped")
        MovieFactory.SkipMovie()
    end
    -- The finished cutscene goes a frame later, outside the sequencer's own finish.
    if self.releaseAt and Time.frameCount >= self.releaseAt then
        self.releaseAt = nil
        MovieFactory.ReleaseMovie()
    end
end

return DemoGames
