-- Runs start functions one a frame, from the next frame on: the demo's modules each load their first
-- templates, clips and windows synchronously, and all of them in one frame held it for a third of a
-- second. A start that fails stops the ones after it, as a failure in one long start did.
local StartInTurns = {}

function StartInTurns.Run(starts)
    local i, failed = 0, false
    local function StartNext()
        if failed then
            UpdateBeat:Remove(StartNext)
            return
        end
        i = i + 1
        failed = true
        starts[i]()
        failed = false
        if i == #starts then
            UpdateBeat:Remove(StartNext)
        end
    end
    if #starts > 0 then
        UpdateBeat:Add(StartNext)
    end
end

return StartInTurns
