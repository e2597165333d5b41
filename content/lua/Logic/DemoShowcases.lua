-- The menu's showcases: the windows of the other demo modules, the account, the web view, the tools,
-- the post effects, the world places (the entity strip, the mirror pool and the walk area seen by
-- their own cameras as pictures in the picture) and the scene's own services (Scene).
local UIModule = Quarnel.UI.UIModule
local Menu = require("Logic/DemoMenu")
local M = LuaFacade.ImageEffectManager

local TEXT, BUTTON, IMAGE, RAW_IMAGE, FRAME_ANIMATION, OBJECT = 1, 2, 4, 6, 15, 23

local DemoShowcases = {}

-- One window of the shared template: a title, a status line and ten button slots {label, fn}. More
-- than ten buttons make pages of ten, turned by the button at the top left; w.OnPage(t, page) follows.
local SLOTS = 10

local function ButtonWindow(title, buttons)
    local w = {}
    local pages = math.ceil(#buttons / SLOTS)
    function w.OnCtorEnd(t, uid, controller)
        t.controller = controller
    end
    function w.OnInitEnd(t)
        local c = t.controller
        c:GetControl(TEXT, "Panel/Title").text = title
        t.status = c:GetControl(TEXT, "Panel/Status")
        t.labels, t.slots = {}, {}
        for i = 1, SLOTS do
            t.slots[i] = c:GetControl(OBJECT, "Panel/Button" .. i)
            t.labels[i] = c:GetControl(TEXT, "Panel/Button" .. i .. "/Label")
            local button = c:GetControl(BUTTON, "Panel/Button" .. i)
            c:AddButtonOnClick(button, function()
                local entry = buttons[(t.page - 1) * SLOTS + i]
                if entry ~= nil then
                    entry[2](t, i)
                end
            end, 0.3)
            c:SetButtonProp(button)
        end
        local turn = c:GetControl(BUTTON, "Panel/Page")
        if pages > 1 then
            c:AddButtonOnClick(turn, function() t:ShowPage(t.page % pages + 1) end, 0.3)
            c:SetButtonProp(turn)
        else
            c:GetControl(OBJECT, "Panel/Page"):SetActive(false)
        end
        t:ShowPage(1)
    end
    function w.ShowPage(t, page)
        local changed = t.page ~= nil
        t.page = page
        for i = 1, SLOTS do
            local entry = buttons[(page - 1) * SLOTS + i]
            t.slots[i]:SetActive(entry ~= nil)
            if entry ~= nil then
                t.labels[i].text = entry[1]
            end
        end
        if pages > 1 then
            t.controller:GetControl(TEXT, "Panel/Page/Label").text = page < pages and string.format("Page %d >", page + 1) or "< Page 1"
        end
        if w.OnPage ~= nil then
            w.OnPage(t, page)
        end
        if changed then
            t:Say(string.format("Page %d of %d", page, pages))
        end
    end
    -- A button's label, kept with its entry so that it reads the same when its page comes back.
    function w.SetLabel(t, i, text)
        buttons[(t.page - 1) * SLOTS + i][1] = text
        t.labels[i].text = text
    end
    function w.Say(t, text)
        t.status.text = text
        LuaLogger.Log(title .. ": " .. text)
    end
    w.uid = UIModule.CreateUIWindow("demo/ShowcaseWindow", w, false, 35)
    return w
end

function DemoShowcases.Start()
    local self = DemoShowcases
    Menu.RegisterWindow("Window", function()
        Game.demoWindow = require("Logic/UI/DemoWindow").Open()
        return Game.demoWindow
    end, "Panel/CloseX")
    Menu.RegisterWindow("Widgets", function() return require("Logic/UI/WidgetsWindow").Open() end, "Panel/CloseX")
    Menu.RegisterWindow("Controls", function() return require("Logic/UI/SmallWidgetsWindow").Open() end, "Panel/CloseX")
    Menu.RegisterWindow("Hero", function()
        return require("Logic/UI/HeroPreviewWindow").Shared(0)
    end, "Panel/CloseX")
    Menu.Register("Dice", { Show = function() Game.demoGames.OpenDice() end, Hide = function() Game.demoGames.CloseDice() end })
    Menu.Register("Puzzle", { Show = function() Game.demoGames.OpenPuzzle() end, Hide = function() Game.demoGames.ClosePuzzle() end })
    Menu.Register("Cutscene", { Show = function() Game.demoGames.ToggleMovie() return false end, Hide = function() end })
    Menu.RegisterWindow("Account", function() return self.Account() end, "Panel/CloseX")
    Menu.RegisterWindow("Help", function() return self.Help() end, "Panel/CloseX")
    Menu.RegisterWindow("Tools", function() return self.Tools() end, "Panel/CloseX")
    Menu.RegisterWindow("Render", function() return self.Render() end, "Panel/CloseX")
    Menu.Register("Places", self.Places())
    Menu.RegisterWindow("Scene", function() return self.Scene() end, "Panel/CloseX")
    return self
end

-- Account ----------------------------------------------------------------------------------------

-- The channel's events say who is logged in: a login's payload carries the server's reply (open id and
-- account type), a logout ends it.
local EVENT_LOGIN, EVENT_LOGOUT = 1, 3
local account = nil

local function AccountLine()
    if account ~= nil then
        return string.format("Logged in as %s account %s", account.kind, account.openid)
    end
    return "Not logged in"
end

local function OnAccountEvent(event, json)
    event = tonumber(event)
    if event == EVENT_LOGIN then
        json = json or ""
        -- The reply is a JSON text inside the payload's JSON, so its quotes come escaped.
        account = {
            openid = json:match('openid\\*"%s*:%s*\\*"([^"\\]+)') or "?",
            kind = json:match('"channel_id"%s*:%s*"([^"]*)"') or "?",
        }
    elseif event == EVENT_LOGOUT then
        account = nil
    end
end

function DemoShowcases.Account()
    local w
    -- Without the account server (an offline run) a request can fail at once: the status line says so.
    local function Call(fn, what)
        return function(t)
            local ok, err = pcall(fn)
            if not ok then
                t:Say("The account server did not answer: " .. tostring(err))
            elseif what ~= nil then
                t:Say(what .. ". " .. AccountLine())
            end
        end
    end
    w = ButtonWindow("Account", {
        { "Log in", Call(MevTypeSDK.Login) },
        { "Account centre", Call(MevTypeSDK.ShowPersonCenter, "Account centre") },
        { "Switch account", Call(MevTypeSDK.SwitchAccount) },
        { "Log out", Call(MevTypeSDK.Logout) },
    })
    -- The account dialogs answer through the channel's event callback; the status line follows them.
    MevTypeSDK.SetLuaEventCallback(function(event, json)
        OnAccountEvent(event, json)
        w:Say(string.format("Event %s. %s", tostring(event), AccountLine()))
    end)
    function w.OnShown(t)
        t.status.text = AccountLine() .. "\nBind a phone from the account centre."
    end
    return w
end

-- Web view ---------------------------------------------------------------------------------------

function DemoShowcases.Help()
    return ButtonWindow("Help", {
        { "Open the help page", function(t)
            Game.channel.OpenHelp()
            t:Say("The help page went to the system browser")
        end },
    })
end

-- Tools ------------------------------------------------------------------------------------------

function DemoShowcases.Tools()
    local tools = Game.demoTools
    local w = ButtonWindow("Tools", {
        { "Frame counter (F3)", function(t) tools:ToggleCounter() t:Say(tools:Describe()) end },
        { "Record (F4)", function(t) tools:ToggleRecord() t:Say(tools:Describe()) end },
    })
    function w.OnShown(t)
        t.status.text = tools:Describe() .. "\nF2 or the Log button at the top right shows the log board."
    end
    return w
end

-- Post effects -----------------------------------------------------------------------------------

local BATCH_IMAGES = { "Panel/Batch/Back", "Panel/Batch/Sun", "Panel/Batch/Sea", "Panel/Batch/Leaf" }
local BATCH_TEXTS = { "Panel/Batch/SunLabel", "Panel/Batch/SeaLabel", "Panel/Batch/LeafLabel" }

function DemoShowcases.Render()
    local on = {}
    local function Toggle(t, i, name, start, stop)
        on[name] = not on[name]
        if on[name] then
            start()
        else
            stop()
        end
        t:SetLabel(i, name .. (on[name] and ": on" or ": off"))
        t:Say(name .. (on[name] and " on" or " off"))
    end
    local w
    w = ButtonWindow("Rendering and post effects", {
        { "Night profile: on", function(t, i)
            on.night = not on.night
            if on.night then
                M.clearAllImageEffect()
            else
                M.applyScenePostFxProfile("demo_night")
            end
            t:SetLabel(i, on.night and "Night profile: off" or "Night profile: on")
            t:Say(on.night and "Night profile off" or "Night profile on")
        end },
        { "Radial blur: off", function(t, i)
            Toggle(t, i, "Radial blur", function() M.startRadialBlur(2.5, 0.8, 0.5, 0.45, false) end, M.stopRadialBlur)
        end },
        { "Tilt-shift: off", function(t, i)
            Toggle(t, i, "Tilt-shift", function() M.startTiltShift(1.2, 4, false) end, M.stopTiltShift)
        end },
        { "LUT: off", function(t, i)
            Toggle(t, i, "LUT", function() M.startLUT("textures/lut_warm.png", false) end, M.stopLUT)
        end },
        { "Tint: off", function(t, i)
            Toggle(t, i, "Tint", function() M.startTintColor(Color.New(1, 0.75, 0.55, 1), false) end, M.stopTintColor)
        end },
        { "Depth of field: off", function(t, i)
            Toggle(t, i, "Depth of field", function() M.fadeInDoF(8, 2.8, 50, 0.5) end, M.stopDoF)
        end },
        { "Weather (W)", function(t) t:Say("Weather " .. tostring(Game.demoFx:NextWeather())) end },
        { "Day-night speed (N)", function(t) t:Say(Game.render:ToggleSpeed()) end },
        { "Face camera: off", function(t, i)
            local on = Game.demoCamera:ToggleFace()
            t:SetLabel(i, on and "Face camera: on" or "Face camera: off")
            t:Say(on and "Face camera on" or "Face camera off")
        end },
        { "Frame animation: off", function(t, i)
            Toggle(t, i, "Frame animation", function()
                -- A flip-book of eight sprites from one atlas under the buttons, looping.
                local flip = t.controller:GetControl(FRAME_ANIMATION, "Panel/Flipbook")
                if flip.FrameCount == 0 then
                    flip:InitSprits("Demo/flipbook", { "frame0", "frame1", "frame2", "frame3", "frame4", "frame5", "frame6", "frame7" })
                end
                t.controller:GetControl(OBJECT, "Panel/Flipbook"):SetActive(true)
                flip:Rewind()
            end, function()
                t.controller:GetControl(FRAME_ANIMATION, "Panel/Flipbook"):Stop()
                t.controller:GetControl(OBJECT, "Panel/Flipbook"):SetActive(false)
            end)
        end },
        -- Page 2.
        { "Distortion: off", function(t, i)
            -- The ripple's profile is the night profile with the distortion model on.
            Toggle(t, i, "Distortion", function()
                M.applyScenePostFxProfile("demo_ripple")
                Game.render:SetDistortion(true)
            end, function()
                Game.render:SetDistortion(false)
                M.applyScenePostFxProfile("demo_night")
            end)
        end },
        { "Expand pulse: off", function(t, i)
            Toggle(t, i, "Expand pulse", function()
                local c = t.controller
                Game.render:WatchPulse({ c:GetControl(IMAGE, "Panel/Pulse/Dot1"), c:GetControl(IMAGE, "Panel/Pulse/Dot2"),
                    c:GetControl(IMAGE, "Panel/Pulse/Dot3") })
                w.OnPage(t, t.page)
            end, function() w.OnPage(t, t.page) end)
        end },
        { "Batching panel: off", function(t, i)
            Toggle(t, i, "Batching panel", function() w.OnPage(t, t.page) end, function() w.OnPage(t, t.page) end)
            if on["Batching panel"] then
                t:Say("Batching panel: " .. Game.render.DescribeBatch(t.controller, BATCH_IMAGES, BATCH_TEXTS))
            end
        end },
    })
    -- The second page's pictures lie where the first page's lower buttons are: they show on their page.
    function w.OnPage(t, page)
        t.controller:GetControl(OBJECT, "Panel/Pulse"):SetActive(page == 2 and on["Expand pulse"] == true)
        t.controller:GetControl(OBJECT, "Panel/Batch"):SetActive(page == 2 and on["Batching panel"] == true)
    end
    return w
end

-- Scene ------------------------------------------------------------------------------------------

local SET_PIECE = 7 -- the scene animation group of the world's set piece (a drum and a beacon)
local IDLE_SECONDS = 8

function DemoShowcases.Scene()
    local camera = Game.demoCamera
    local freeByButton, idleWatch, backdrop, playing, shakeWatch = false, false, nil, false, false
    local w
    local function FreeLabel(t)
        t.labels[1].text = camera.freeOn and "Free camera: on" or "Free camera: off"
    end
    -- The window's backdrop: a raw image behind the buttons, given a blurred capture of the world.
    local function Backdrop(t)
        if backdrop == nil then
            local c = t.controller
            local loader = Quarnel.LoaderFactory.LoadObject("ui/demo/CaptureBackdrop.prefab.json", Quarnel.LoaderMode.Sync, nil)
            local image = loader:GetClone()
            image.name = "Backdrop"
            image.transform:SetParent(c:GetControl(OBJECT, "Panel").transform, false)
            image.transform:SetAsFirstSibling()
            backdrop = image:AddComponent(LuaEngine.LuaHelper.GetType("VeskFramework.SceneCaptureBg"))
            backdrop:SetBgImage(c:GetControl(RAW_IMAGE, "Panel/Backdrop"))
            t.backdropLoader = loader
        end
        return backdrop
    end
    w = ButtonWindow("Scene", {
        { "Free camera: off", function(t)
            freeByButton = not camera.freeOn
            camera:SetFree(freeByButton)
            FreeLabel(t)
            t:Say(camera.freeOn and "Free camera on" or "Free camera off")
        end },
        { "Idle watch: off", function(t, i)
            idleWatch = not idleWatch
            local watcher = VeskFramework.WatcherSystem
            if idleWatch then
                watcher.InputWatcherDuration = IDLE_SECONDS
                -- A while without a key or button gives the valley to the free camera; the next press takes it back.
                watcher.SetInputStateChanged(function(idle)
                    camera:SetFree(idle)
                    FreeLabel(t)
                    t:Say(idle and string.format("No input for %d s: the free camera looks over the valley", IDLE_SECONDS)
                        or "Input is back: the follow camera again")
                end)
            end
            watcher.SetInputWatcherEnable(idleWatch)
            t.labels[i].text = idleWatch and "Idle watch: on" or "Idle watch: off"
            t:Say(idleWatch and string.format("Idle watch on: %d s without a key or button hands over the camera", IDLE_SECONDS)
                or "Idle watch off")
        end },
        { "Blurred backdrop: off", function(t, i)
            local bg = Backdrop(t)
            local on = t.labels[i].text ~= "Blurred backdrop: on"
            if on then
                bg:DoCaptureAndBlur()
            else
                bg:ClearCapture()
            end
            t.labels[i].text = on and "Blurred backdrop: on" or "Blurred backdrop: off"
            t:Say(on and "The window's backdrop is a blurred capture of the world" or "Blurred backdrop off")
        end },
        { "Set piece: play", function(t, i)
            playing = not playing
            if playing then
                System.SceneAnimationMgr.PlaySceneAnimation(SET_PIECE)
            else
                System.SceneAnimationMgr.StopScenePlayers(SET_PIECE)
            end
            t.labels[i].text = playing and "Set piece: stop" or "Set piece: play"
            t:Say(playing and "The set piece plays: the drum hops, then the beacon lights" or "The set piece stops")
        end },
        { "Shake watch: off", function(t, i)
            shakeWatch = not shakeWatch
            local monitor = VeskFramework.ShakeMonitor
            if shakeWatch then
                -- Each jump of the accelerometer shakes the camera too.
                monitor.StartShakeMonitor(function()
                    VeskFramework.VeskCameraManager.ScreenShake("shake")
                    t:Say("The device was shaken: the camera shakes with it")
                end, 1.5, 0, false)
            else
                monitor.StopShakeMonitor()
            end
            t.labels[i].text = shakeWatch and "Shake watch: on" or "Shake watch: off"
            t:Say(shakeWatch and "Shake watch on: shake the device (a desktop without an accelerometer never fires it)" or "Shake watch off")
        end },
    })
    function w.OnHidden(t)
        -- The free camera the button chose ends with the window; the idle watch keeps watching.
        if freeByButton and camera.freeOn then
            camera:SetFree(false)
        end
        freeByButton = false
        FreeLabel(t)
    end
    return w
end

-- Places -----------------------------------------------------------------------------------------

-- The places' cameras and HUDs stay hidden until the menu shows them; they are found once they loaded.
local PLACE_OBJECTS = { "Entity Camera", "Entity Hud", "SceneCamera", "Walk Camera", "Hud" }

function DemoShowcases.Places()
    local places = { objects = nil, shown = false }
    function places.Find()
        if places.objects ~= nil then
            return true
        end
        if Game.entities == nil or Game.entities.player == nil then
            return false
        end
        local found = {}
        for _, name in ipairs(PLACE_OBJECTS) do
            local o = TarnEngine.SceneObject.Find(name)
            if o == nil then
                return false
            end
            found[#found + 1] = o
        end
        places.objects = found
        places.Apply()
        return true
    end
    function places.Apply()
        for _, o in ipairs(places.objects) do
            o:SetActive(places.shown)
        end
        -- The guard's greeting belongs to the strip: it goes when the strip goes.
        if not places.shown then
            Game.entities:HideGreeting()
        end
        LuaLogger.Log("Demo places: " .. (places.shown and "shown" or "hidden"))
    end
    function places.Show()
        places.shown = true
        if places.objects ~= nil then
            places.Apply()
        end
    end
    function places.Hide()
        places.shown = false
        if places.objects ~= nil then
            places.Apply()
        end
    end
    function places.Update()
        places.Find()
    end
    UpdateBeat:Add(places.Update, places)
    return places
end

return DemoShowcases
