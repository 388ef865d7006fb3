/*
 * Describes the windows the UI tests open and turns each description into a prefab template and a
 * Lua script. UIPackage walks All, writes Template(window) as the prefab, and writes the window's
 * own Script or else Recorder(name) as its script. The recorder scripts append to the Lua global
 * UICalls, which WindowFixture.Calls reads back, and tests steer their closing through the globals
 * HoldClose and Held. QuarterSecondToBuild is attached to a template by type name and moves the
 * manual clock while the window is being built.
 */
using System.Text.Json.Nodes;

namespace Halyard.Shell.Tests.UI;

/// <summary>
/// Window templates and scripts made for the tests, built beside the sample windows. Every generated window has
/// a canvas and, unless told otherwise, a NormalUISetting and a "ReferenceLayer"; its script is the recorder,
/// which appends "Name.call" lines to the global list UICalls.
/// </summary>
internal static class TestWindows
{
    /// <summary>
    /// One window to generate. The defaults give a NormalUI window with a canvas, a setting and the
    /// recorder script, so an entry in All states only what differs.
    /// </summary>
    public sealed record TestWindow(string Name)
    {
        /// <summary>
        /// Written to the setting's _panelType, so it has no effect when Setting is false; the same
        /// holds for MoveOut.
        /// </summary>
        public string PanelType { get; init; } = "NormalUI";
        public bool Canvas { get; init; } = true;
        public bool Setting { get; init; } = true;
        public bool MoveOut { get; init; }
        /// <summary>
        /// Comma-separated names for the UIWindowAsset component, which is added only when this is
        /// not null. Naming an atlas here does not create it: those that must be packed with the
        /// window are listed in OwnAtlases too.
        /// </summary>
        public string? Atlases { get; init; }
        /// <summary>Atlases packed in the window's own bundle.</summary>
        public string[] OwnAtlases { get; init; } = [];
        /// <summary>
        /// Entries for a UILuaOutlet component, or null for a window without one.
        /// </summary>
        public JsonArray? Outlets { get; init; }
        /// <summary>The script, or the recorder when none.</summary>
        public string? Script { get; init; }
        /// <summary>
        /// Wins over Script: UIPackage skips writing any script file for such a window.
        /// </summary>
        public bool NoScript { get; init; }
        /// <summary>One more component type on the root.</summary>
        public string? Extra { get; init; }
    }

    /// <summary>
    /// Names must stay distinct when lowercased, since "StackA" becomes the file stacka.prefab, and
    /// they also name the script folder. The entries cover ordinary windows, missing parts, scripts
    /// that fail or return no table, and atlas and outlet combinations, so changing one affects the
    /// tests that open it by name.
    /// </summary>
    public static readonly TestWindow[] All =
    [
        new("StackA") { PanelType = "MainUI" },
        new("StackB"), new("StackC"), new("BattleView"),
        new("PopX") { PanelType = "PopUI" },
        new("Slider") { MoveOut = true },
        new("Jumper") { PanelType = "PopUI" },
        new("Plain") { Setting = false },
        new("SlowToBuild") { Extra = nameof(QuarterSecondToBuild) },
        new("NoCanvas") { Canvas = false },
        new("NoScript") { NoScript = true },
        new("Shared") { Script = SharedScript },
        new("NoOnOpen") { Script = "return { OnInit = function(self) end }" },
        new("NotATable") { Script = "return 42" },
        new("FailsInit") { Script = "return { OnInit = function(self) error('init broke') end, OnOpen = function(self) end }" },
        new("FailsOpen") { Script = "return { OnInit = function(self) end, OnOpen = function(self) error('open broke') end }" },
        new("TwoAtlases") { Atlases = "atlas_one,atlas_two", OwnAtlases = ["atlas_one", "atlas_two"] },
        new("CommonAndOwn") { Atlases = "Atlas_Common,atlas_own", OwnAtlases = ["atlas_own"] },
        new("Outlets")
        {
            Outlets =
            [
                Outlet("both", "Halyard.Host.SceneObject", "Child", sprite: "star"),
                Outlet("image", "Halyard.Host.UI.Image", "Child"),
                Outlet("rect", "Halyard.Host.Transform", "Child"),
                Outlet("self", "Halyard.Host.SceneObject", "Child"),
                Outlet("missing", "Halyard.Host.UI.Text", "Child"),
                Outlet("camera", "Halyard.Host.Rendering.Camera", "Child"),
                Outlet("late", "Halyard.Host.UI.Image", "Child"),
            ],
        },
    ];

    /// <summary>
    /// Builds one outlet entry whose target is a path under the window root. The "both" entry, for
    /// instance, has an Object that refers to "Child" and a Sprite that refers to "star" in
    /// atlas_common; without a sprite argument the Sprite key is left out altogether.
    /// </summary>
    private static JsonObject Outlet(string name, string type, string path, string? sprite = null)
    {
        var info = new JsonObject { ["Name"] = name, ["ComponentType"] = type, ["Object"] = new JsonObject { ["$ref"] = path } };
        if (sprite is not null) info["Sprite"] = new JsonObject { ["$sprite"] = sprite, ["atlas"] = "atlas_common" };
        return info;
    }

    /// <summary>Counts its runs and keeps per-window state only in what "new" makes.</summary>
    private const string SharedScript = """
        ScriptRuns = (ScriptRuns or 0) + 1
        local W = { runs = ScriptRuns }
        W.__index = W
        function W.new(controller) NewCalls = (NewCalls or 0) + 1 return setmetatable({ serial = NewCalls }, W) end
        function W:OnInit(controller) end
        function W:OnOpen() end
        function W:BeforeClose(next) next() end
        return W
        """;

    /// <summary>
    /// Notes each call. BeforeClose calls next at once unless HoldClose[name] is set, then keeps it in Held[name].
    /// Open arguments are noted with tostring, tables and userdata as their kind.
    /// </summary>
    public static string Recorder(string name) => $$"""
        local name = "{{name}}"
        UICalls = UICalls or {}
        local function note(text) UICalls[#UICalls + 1] = name .. "." .. text end
        local W = {}
        W.__index = W
        function W.new(controller) note("new") return setmetatable({}, W) end
        function W:OnInit(controller)
            note("OnInit controller=" .. tostring(self.Controller == controller) .. " setting=" .. tostring(self.NormalUISetting ~= nil))
        end
        function W:OnOpen(...)
            local parts = {}
            for i = 1, select("#", ...) do
                local v = select(i, ...)
                parts[#parts + 1] = (type(v) == "userdata" or type(v) == "table") and type(v) or tostring(v)
            end
            note("OnOpen(" .. table.concat(parts, ",") .. ")")
        end
        function W:BeforeClose(next)
            note("BeforeClose")
            if HoldClose and HoldClose[name] then
                Held = Held or {}
                Held[name] = next
            else
                next()
            end
        end
        function W:OnClose() note("OnClose") end
        function W:OnDestroy() note("OnDestroy") end
        return W
        """;

    /// <summary>
    /// Builds the prefab as a JSON tree: the root with its optional components, and below it
    /// "ReferenceLayer" holding "Panel", and "Child", the target of the outlets. Each call makes a
    /// new tree. A window with every option off still has both children, only its component list is
    /// empty.
    /// </summary>
    public static JsonObject Template(TestWindow window)
    {
        var components = new JsonArray();
        if (window.Canvas) components.Add(Component("Canvas"));
        if (window.Atlases is not null) components.Add(Component("UIWindowAsset", new JsonObject { ["atals_arr"] = window.Atlases }));
        // The JumpPanel path has to match the names of the children built below, so renaming
        // "ReferenceLayer" or "Panel" means changing it here as well.
        if (window.Setting)
            components.Add(Component("NormalUISetting", new JsonObject
            {
                ["_panelType"] = window.PanelType,
                ["moveOut"] = window.MoveOut,
                ["JumpPanel"] = new JsonObject { ["$ref"] = "ReferenceLayer/Panel" },
            }));
        if (window.Extra is not null) components.Add(Component(window.Extra));
        // A JsonNode can have only one parent, and Outlets belongs to the shared entry in All.
        // Without the clone, a second Template call for the same window would throw.
        if (window.Outlets is not null) components.Add(Component("UILuaOutlet", new JsonObject { ["OutletInfos"] = window.Outlets.DeepClone() }));
        // Layer 5 matches the culling mask of 32 = 1 << 5 that the lifecycle tests expect of the
        // UICamera.
        return new JsonObject
        {
            ["name"] = window.Name,
            ["layer"] = 5,
            ["rect"] = Stretch(),
            ["components"] = components,
            ["children"] = new JsonArray
            {
                new JsonObject
                {
                    ["name"] = "ReferenceLayer", ["rect"] = Stretch(),
                    ["children"] = new JsonArray { new JsonObject { ["name"] = "Panel", ["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(200, 100) } } },
                },
                new JsonObject
                {
                    ["name"] = "Child", ["rect"] = new JsonObject { ["sizeDelta"] = new JsonArray(10, 10) },
                    ["components"] = new JsonArray { Component("Image"), Component("Camera") },
                },
            },
        };
    }

    /// <summary>
    /// Anchors at opposite corners with no extra size make the rectangle fill its parent. A new
    /// object is made each time because a JSON node cannot sit in two places of a tree.
    /// </summary>
    private static JsonObject Stretch() => new() { ["anchorMin"] = new JsonArray(0, 0), ["anchorMax"] = new JsonArray(1, 1), ["sizeDelta"] = new JsonArray(0, 0) };

    /// <summary>
    /// Always writes a fields object, empty when the caller gives none.
    /// </summary>
    private static JsonObject Component(string type, JsonObject? fields = null) => new() { ["type"] = type, ["fields"] = fields ?? new JsonObject() };
}

/// <summary>Stands for a template that takes a quarter of a second to build: building it moves the test's manual clock on.</summary>
public sealed class QuarterSecondToBuild : Halyard.Host.Behaviour
{
    /// <summary>
    /// Runs while the template is being instantiated, so the 0.25 s falls inside the measured asset
    /// load. The cast needs a host with a manual clock, as WindowFixture provides.
    /// </summary>
    protected override void Awake() => ((Halyard.Host.Time.ManualClock)Runtime.Clock).Advance(0.25);
}
