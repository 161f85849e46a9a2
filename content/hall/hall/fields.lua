-- Checks that a script's table got the fields its prefab must give it.
local fields = {}

--- Raises an error naming the module, the scene object and every missing field.
function fields.require(instance, module, ...)
    local missing = {}
    for _, name in ipairs({ ... }) do
        if instance[name] == nil then
            missing[#missing + 1] = name
        end
    end
    if #missing > 0 then
        error(string.format("%s：'%s' 上的 LuaBehaviour 缺少字段 %s（见其预制体的 Fields）",
            module, instance.gameObject.Name, table.concat(missing, ", ")), 2)
    end
end

return fields
