-- Waits inside a script routine: Wait.Until(cond, seconds) steps frame by frame until cond() holds or the
-- seconds of game time have passed, and answers whether cond() held.
Wait = {}

function Wait.Until(cond, seconds)
    local waited = 0
    while not cond() do
        if waited >= seconds then
            return false
        end
        waited = waited + Time.deltaTime
        coroutine.step(1)
    end
    return true
end

return Wait
