-- Small builders for the game screens, on the engine's UI types. Positions are in the 1280x720 layout the
-- canvas scales from; boards keep their lines on whole pixels so they stay sharp.
local V2 = System.Numerics.Vector2
local UI = Engine.UI

local ui = {}

local CENTRE = V2(0.5, 0.5)

--- A colour from "#rrggbb" and an optional alpha.
function ui.rgb(hex, alpha)
    local r = tonumber(hex:sub(2, 3), 16) / 255
    local g = tonumber(hex:sub(4, 5), 16) / 255
    local b = tonumber(hex:sub(6, 7), 16) / 255
    return Engine.Color(r, g, b, alpha or 1)
end

ui.CLEAR = Engine.Color(1, 1, 1, 0)

--- Makes a scene object a screen-space canvas above the hall's, scaled from a 1280x720 layout that stays whole
--- on screen whatever the window's shape (the longer side gets room, so the board never slides under the panel).
function ui.canvas(go, order)
    go:AddComponent(UI.RectTransform)
    local canvas = go:AddComponent(UI.Canvas)
    canvas.RenderMode = UI.RenderMode.ScreenSpaceOverlay
    canvas.SortingOrder = order
    local scaler = go:AddComponent(UI.CanvasScaler)
    scaler.UIScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = V2(1280, 720)
    scaler.MatchMode = UI.CanvasScaler.ScreenMatchMode.Expand
    go:AddComponent(UI.GraphicRaycaster)
    return canvas
end

--- An empty rectangle under a parent transform.
function ui.rect(name, parent)
    local go = Engine.GameObject(name)
    local rect = go:AddComponent(UI.RectTransform)
    rect:SetParent(parent, false)
    return rect
end

--- Places a rectangle: anchor (x, y in 0..1 of the parent), offset of its centre from it and size.
function ui.place(rect, ax, ay, x, y, w, h)
    local anchor = V2(ax, ay)
    -- Widen first so the rectangle is never inside out between the two writes.
    rect.AnchorMin = V2(0, 0)
    rect.AnchorMax = anchor
    rect.AnchorMin = anchor
    rect.Pivot = CENTRE
    rect.SizeDelta = V2(w, h)
    rect.AnchoredPosition = V2(x, y)
    return rect
end

--- Places a rectangle by its centre relative to the centre of its parent.
function ui.at(rect, x, y, w, h)
    return ui.place(rect, 0.5, 0.5, x, y, w, h)
end

--- Stretches a rectangle over its parent.
function ui.fill(rect)
    rect.AnchorMin = V2(0, 0)
    rect.AnchorMax = V2(1, 1)
    rect.OffsetMin = V2(0, 0)
    rect.OffsetMax = V2(0, 0)
    return rect
end

--- A plain or pictured image; it takes no clicks unless asked to.
function ui.image(name, parent, color, sprite, clickable)
    local image = ui.rect(name, parent).GameObject:AddComponent(UI.Image)
    if sprite ~= nil then
        image.Sprite = sprite
    end
    image.Color = color
    image.RaycastTarget = clickable == true
    return image
end

function ui.label(name, parent, content, size, color, anchor)
    local text = ui.rect(name, parent).GameObject:AddComponent(UI.Text)
    text.Content = content
    text.FontSize = size
    text.Color = color
    text.Alignment = anchor or UI.TextAnchor.MiddleCenter
    text.HorizontalOverflow = UI.HorizontalWrapMode.Overflow
    text.VerticalOverflow = UI.VerticalWrapMode.Overflow
    text.RaycastTarget = false
    return text
end

--- Adds a button to an image; onClick gets no arguments.
function ui.clickable(image, onClick)
    local button = image.GameObject:AddComponent(UI.Button)
    button.TargetGraphic = image
    button.onClick:AddListener(onClick)
    return button
end

--- A captioned button on a coloured panel with a soft shadow; returns the button and its caption.
function ui.button(name, parent, color, caption, onClick)
    local image = ui.image(name, parent, color, nil, true)
    local shadow = image.GameObject:AddComponent(UI.Shadow)
    shadow.EffectColor = Engine.Color(0, 0, 0, 0.35)
    shadow.EffectDistance = V2(0, -3)
    local label = ui.label("Label", image.Transform, caption, 24, ui.rgb("#f3f1ec"))
    ui.fill(label.RectTransform)
    local button = ui.clickable(image, onClick)
    -- Pressed, it shrinks a little under the finger, as the hall's cards do. Added after the button: a style
    -- on an object without one adds a second, listener-less button of its own.
    image.GameObject:AddComponent(Quill.UI.ButtonStyle3)
    return button, label
end

--- Whether Escape (a phone's back key) went down this frame: a game screen then goes back to the hall.
function ui.backPressed()
    return Engine.Input.GetKeyDown(Engine.KeyCode.Escape)
end

--- A point a board draws on and takes clicks at: a transparent image with a button, named by its move text.
function ui.point(name, parent, x, y, size, sprite, onClick)
    local image = ui.image(name, parent, ui.CLEAR, sprite, true)
    ui.at(image.RectTransform, x, y, size, size)
    -- No target graphic: the point's own colour says what stands there, hovering must not tint it.
    image.GameObject:AddComponent(UI.Button).onClick:AddListener(onClick)
    return image
end

--- A straight line of the given thickness between two points of a board (horizontal, vertical or slanted).
function ui.line(parent, x1, y1, x2, y2, thickness, color)
    local line = ui.image("Line", parent, color)
    local dx, dy = x2 - x1, y2 - y1
    local length = math.sqrt(dx * dx + dy * dy)
    if dx == 0 or dy == 0 then
        -- Along an axis the line is a plain rectangle, widened by the thickness so corners meet squarely.
        ui.at(line.RectTransform, (x1 + x2) / 2, (y1 + y2) / 2, math.abs(dx) + thickness, math.abs(dy) + thickness)
    else
        ui.at(line.RectTransform, (x1 + x2) / 2, (y1 + y2) / 2, length, thickness)
        line.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3(0, 0, 1), math.atan(dy, dx))
    end
    return line
end

return ui
