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
        notice = "更新公告",
        castle = "城堡：1 级",
        guideCity = "这是你的主城。点一下城堡，看看你的城池。",
        guideMap = "天下之大，尽在世界地图。点一下“世界地图”。",
        guideHome = "这就是你在世界地图上的主城。点一下它，开始征程！",
        march = "出征",
        pickTile = "先点选出征的目标地块",
        marchTo = "出征 ({0}, {1})：{2} 秒后到达，每分钟 {3} 格",
        arrived = "部队到达 ({0}, {1})，迷雾散开",
        fogged = "({0}, {1}) 迷雾笼罩",
        farmland = "农田 {0}×{1}",
        troops = "部队",
        dragUnit = "拖到地图上驻扎",
        dropHere = "松开即驻扎",
        dragHint = "按住部队，拖到主城附近的地块上",
        stationed = "部队驻扎于 ({0}, {1})",
        outOfRange = "只能驻扎在主城 {0} 格以内",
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
        notice = "Update notes",
        castle = "Castle: level 1",
        guideCity = "This is your city. Tap the castle to look at it.",
        guideMap = "The whole world is on the world map. Tap \"World map\".",
        guideHome = "This is your city on the world map. Tap it to set out!",
        march = "March",
        pickTile = "Tap the tile to march to first",
        marchTo = "Marching to ({0}, {1}): arriving in {2} s, {3} cells a minute",
        arrived = "The army reached ({0}, {1}); the fog lifts",
        fogged = "({0}, {1}) Under fog",
        farmland = "Farmland {0}×{1}",
        troops = "Troops",
        dragUnit = "Drag onto the map",
        dropHere = "Let go to station",
        dragHint = "Hold the troops and drag them to a tile near your city",
        stationed = "Troops stationed at ({0}, {1})",
        outOfRange = "Troops stay within {0} cells of the city",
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
