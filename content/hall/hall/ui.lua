-- Small builders for the hall's screens, on the engine's UI types.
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

--- A screen-space canvas scaled from a 1280x720 layout.
function ui.canvas(name, order)
    local go = Engine.GameObject(name)
    go:AddComponent(UI.RectTransform)
    local canvas = go:AddComponent(UI.Canvas)
    canvas.RenderMode = UI.RenderMode.ScreenSpaceOverlay
    canvas.SortingOrder = order or 0
    local scaler = go:AddComponent(UI.CanvasScaler)
    scaler.UIScaleMode = UI.CanvasScaler.ScaleMode.ScaleWithScreenSize
    scaler.ReferenceResolution = V2(1280, 720)
    scaler.MatchWidthOrHeight = 0.5
    go:AddComponent(UI.GraphicRaycaster)
    return go
end

--- An empty rectangle under a parent transform.
function ui.rect(name, parent)
    local go = Engine.GameObject(name)
    local rect = go:AddComponent(UI.RectTransform)
    rect:SetParent(parent, false)
    return rect
end

--- Places a rectangle: anchor (x, y in 0..1 of the parent), offset from it and size.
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

--- Stretches a rectangle over its parent, inset by the given margin.
function ui.fill(rect, inset)
    inset = inset or 0
    rect.AnchorMin = V2(0, 0)
    rect.AnchorMax = V2(1, 1)
    rect.OffsetMin = V2(inset, inset)
    rect.OffsetMax = V2(-inset, -inset)
    return rect
end

function ui.panel(name, parent, color)
    local image = ui.rect(name, parent).GameObject:AddComponent(UI.Image)
    image.Color = color
    image.RaycastTarget = false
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

--- A button on a coloured panel with a soft shadow; onClick gets no arguments.
function ui.button(name, parent, color, onClick)
    local image = ui.rect(name, parent).GameObject:AddComponent(UI.Image)
    image.Color = color
    local shadow = image.GameObject:AddComponent(UI.Shadow)
    shadow.EffectColor = Engine.Color(0, 0, 0, 0.35)
    shadow.EffectDistance = V2(0, -4)
    local button = image.GameObject:AddComponent(UI.Button)
    button.TargetGraphic = image
    button.onClick:AddListener(onClick)
    return button, image
end

return ui
