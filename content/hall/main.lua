-- The hall's main module: run by the shell when the script environment starts.
local log = Quill.Logging.LogManager.GetLogger("Hall")
local screen = require("hall.screen")

screen.show()
log:Info("[Hall]大厅已启动，内容版本：" .. tostring(Quill.AppConfigManager.Get(Quill.AppConfig).res_version))
