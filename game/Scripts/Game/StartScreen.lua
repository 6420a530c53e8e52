-- The start screen: a camera over a dark background with a coloured panel in the middle, built
-- through the bound engine classes.

local StartScreen = {}

function StartScreen.build()
    -- filled in against the bound engine classes
end

return StartScreen
