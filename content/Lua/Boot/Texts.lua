-- Texts of the boot screens, by language; the common ones come from the I18N table.
-- Its language comes from the I18N table, set up here when a window is opened without the game (--show-window).
import("I18N")
local texts = {
    cn = {
        checking = "正在检查更新",
        checkStep = "正在检查更新（{0}/7）",
        comparing = "正在比对资源",
        downloading = "正在下载更新",
        unpacking = "正在解压资源",
        speed = "{0} KB/s，剩余 {1}",
        restarting = "更新完成，正在重新启动",
        scriptFailed = "游戏脚本启动失败",
        enter = "进入游戏",
        mainCity = "主城",
        connecting = "正在连接服务器…",
        connected = "已连接服务器",
        connectFailed = "无法连接服务器 {0}",
        disconnected = "与服务器的连接已断开",
        reconnect = "重新连接",
        quit = "退出",
        worldMap = "世界地图",
        goHome = "回到主城",
        back = "返回",
        tapTile = "点选地块查看坐标与地形",
        tileInfo = "({0}, {1}) {2}",
        cityInfo = "({0}, {1}) {2} Lv.{3}",
        deep = "深海",
        water = "海洋",
        sand = "沙滩",
        grass = "草原",
        forest = "森林",
        hills = "丘陵",
        mountain = "山地",
        snow = "雪原",
        menu = "菜单",
        shop = "商店",
        reward = "奖励",
        controls = "控件",
        widgets = "输入小部件",
        settings = "设置",
        close = "关闭",
        language = "语言：{0}",
        checkUpdate = "检查更新",
        checkingAgain = "正在检查更新…",
        upToDate = "已是最新版本",
        versionInfo = "脚本版本 {0}",
        later = "稍后",
        quitGame = "退出游戏",
        cancelUpdate = "不下载这次更新就无法进入游戏。退出游戏吗？",
        building = "{0}  Lv.{1}",
        noBuilding = "{0}：表中没有这座建筑",
    },
    en = {
        checking = "Checking for updates",
        checkStep = "Checking for updates ({0}/7)",
        comparing = "Comparing content",
        downloading = "Downloading the update",
        unpacking = "Unpacking",
        speed = "{0} KB/s, {1} left",
        restarting = "Update installed, restarting",
        scriptFailed = "The game scripts failed to start",
        enter = "Enter game",
        mainCity = "Main city",
        connecting = "Connecting to the server…",
        connected = "Connected to the server",
        connectFailed = "Cannot connect to the server {0}",
        disconnected = "The connection to the server was lost",
        reconnect = "Reconnect",
        quit = "Quit",
        worldMap = "World map",
        goHome = "My city",
        back = "Back",
        tapTile = "Tap a tile for its cell and terrain",
        tileInfo = "({0}, {1}) {2}",
        cityInfo = "({0}, {1}) {2} Lv.{3}",
        deep = "Deep sea",
        water = "Sea",
        sand = "Beach",
        grass = "Grassland",
        forest = "Forest",
        hills = "Hills",
        mountain = "Mountains",
        snow = "Snowfield",
        menu = "Menu",
        shop = "Shop",
        reward = "Reward",
        controls = "Controls",
        widgets = "Input widgets",
        settings = "Settings",
        close = "Close",
        language = "Language: {0}",
        checkUpdate = "Check for updates",
        checkingAgain = "Checking for updates…",
        upToDate = "Up to date",
        versionInfo = "Scripts version {0}",
        later = "Later",
        quitGame = "Quit game",
        cancelUpdate = "Without this update the game cannot start. Quit the game?",
        building = "{0}  Lv.{1}",
        noBuilding = "{0}: not in the buildings table",
    },
}

local Texts = {}

-- The text of a key in the current language, with {0}, {1}... replaced by the extra arguments.
function Texts.Get(key, ...)
    local set = texts[I18N.Language] or texts.cn
    local text = set[key] or texts.cn[key] or key
    local args = { ... }
    return (text:gsub("{(%d+)}", function(i) return tostring(args[tonumber(i) + 1]) end))
end

-- A text of the I18N table (common.ok, msgbox.1000, ...).
function Texts.Common(key)
    return I18N.Textset[key] or key
end

return Texts
