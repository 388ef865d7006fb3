/*
 * Checks the decoder that turns a controller's JSON into an AnimatorController, first on a
 * well-formed text and then on damaged ones. The tests call Decode, which feeds the text as UTF-8
 * under the name "star" together with an asset lookup that stands in for a bundle. The good text
 * is the shared base: the first test reads its parts back, and the fault table derives most of its
 * rows from it by replacing one piece of text. A faulty text must end in an InvalidDataException
 * whose message names the controller and the problem.
 */
using System.Text;
using Halyard.Host.Animation;
using Halyard.Host.Assets;
using Halyard.Host.Templates;

namespace Halyard.Host.Tests.Animation;

/// <summary>The authored controller file: what it holds when read, and the clear refusal of every kind of fault in it.</summary>
public sealed class AnimatorControllerFileTests
{
    /// <summary>Clips by bundle path, as a bundle's lookup finds them; the references it was asked for are kept.</summary>
    private sealed class Clips : IAssetLookup
    {
        public List<AssetReference> Asked { get; } = new();

        public HostObject? FindAsset(AssetReference reference)
        {
            // Noted before the match, so a path that finds nothing is recorded too.
            Asked.Add(reference);
            // The clip takes its name from the reference, which lets a test see how the decoder
            // filled AssetName. The material is here so that a state can point at an asset that
            // exists but is of the wrong kind.
            return reference.Path switch
            {
                "anims/pop" => new AnimationClip(reference.AssetName, 0.5f, ClipWrapMode.Once, [], []),
                "anims/sway" => new AnimationClip(reference.AssetName, 2, ClipWrapMode.Loop, [], []),
                "materials/blur" => new Material("UI/Default"),
                _ => null,
            };
        }

        public Sprite? FindSprite(string atlasTag, string spriteName, string where) => null;
    }

    /// <summary>
    /// The comment line and the comma after the last parameter are part of the test: the decoder
    /// has to accept both. The fault rows search this text literally, so spacing and key order
    /// matter. A Replace that finds nothing returns the text unchanged, and its row would then fail
    /// because nothing is thrown.
    /// </summary>
    private const string Good = """
        // The star of the reward pop-up.
        {
          "default": "appear",
          "parameters": [
            { "name": "claimed", "type": "Trigger" },
            { "name": "level", "type": "Int", "default": 2 },
            { "name": "calm", "type": "Bool", "default": true },
          ],
          "states": [
            { "name": "idle", "clip": { "$asset": "anims/sway" } },
            { "name": "appear", "clip": { "$asset": "anims/pop", "name": "pop_in" } },
            { "name": "gone" }
          ],
          "transitions": [
            { "from": "appear", "to": "idle", "exitTime": 1 },
            { "from": "*", "to": "gone", "conditions": [{ "parameter": "claimed", "mode": "If" }, { "parameter": "level", "mode": "Greater", "threshold": 1 }] }
          ]
        }
        """;

    /// <summary>
    /// Without a lookup of its own a test gets a fresh one, so requests recorded in one decode
    /// don't show up in another.
    /// </summary>
    private static AnimatorController Decode(string json, IAssetLookup? lookup = null) =>
        AnimatorControllerFile.Decode("star", Encoding.UTF8.GetBytes(json), lookup ?? new Clips());

    [Fact]
    public void A_controller_file_gives_its_states_clips_parameters_and_transitions()
    {
        // Kept in a variable because the references it was asked for are examined below.
        var clips = new Clips();
        var controller = Decode(Good, clips);

        Assert.Equal("star", controller.Name);
        Assert.Equal(["idle", "appear", "gone"], controller.StateNames);
        Assert.Equal("appear", controller.StartState);
        // "idle" gives no name in its reference, so the clip is called after the last part of the
        // path, "sway". "appear" names "pop_in" and gets that instead of "pop".
        Assert.Equal(("sway", "pop_in"), (controller.ClipOf("idle")!.Name, controller.ClipOf("appear")!.Name));
        Assert.Null(controller.ClipOf("gone"));
        // Two things at once: the path was looked up exactly once, and the reference asked for a
        // clip by kind.
        Assert.Equal(AssetKind.AnimationClip, Assert.Single(clips.Asked, r => r.Path == "anims/pop").Kind);
        // Defaults are held as numbers whatever the type, so the Bool's true is expected as 1. A
        // parameter without a default must equal one built without a value.
        Assert.Equal(
            [new AnimatorParameter("claimed", AnimatorParameterType.Trigger), new("level", AnimatorParameterType.Int, 2), new("calm", AnimatorParameterType.Bool, 1)],
            controller.Parameters);
        var (exit, any) = (controller.Transitions[0], controller.Transitions[1]);
        // The casts to float? make both tuples the same type, so that an exit time of 1 and a
        // missing one can be compared alike.
        Assert.Equal(("appear", "idle", (float?)1f), (exit.From, exit.To, exit.ExitTime));
        Assert.Empty(exit.Conditions);
        // The "*" in the file is held as a null From, meaning any state.
        Assert.Equal((null, "gone", (float?)null), (any.From, any.To, any.ExitTime));
        Assert.Equal([new AnimatorCondition("claimed", AnimatorConditionMode.If), new("level", AnimatorConditionMode.Greater, 1)], any.Conditions);
        // Without a default the first state starts.
        Assert.Equal("idle", Decode(Good.Replace("\"default\": \"appear\",", "")).StartState);
    }

    /// <summary>
    /// A row holds the fault's name, the damaged text and a part of the expected message.
    /// Transitions and conditions are counted from 0 in the messages: removing the exitTime leaves
    /// the first transition with neither condition nor exit time, hence "transition 0", while a
    /// wrong "to" in the second gives "transition 1".
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { "not JSON", "{ \"states\": [", "is not valid JSON" },
        { "a list", "[]", "expected a JSON object" },
        { "a misspelt key", Good.Replace("\"transitions\"", "\"transition\""), "unknown key \"transition\"" },
        { "no states", "{ \"states\": [] }", "needs at least one state" },
        { "a state named twice", Good.Replace("\"name\": \"gone\"", "\"name\": \"idle\""), "state 'idle' is named twice" },
        { "a state named as any state", Good.Replace("\"name\": \"gone\"", "\"name\": \"*\""), "stands for any state" },
        { "a default that is no state", Good.Replace("\"default\": \"appear\"", "\"default\": \"apear\""), "default state 'apear' is not one of its states" },
        { "a parameter of no type", Good.Replace("\"Trigger\"", "\"Flag\""), "type must be one of Float, Int, Bool, Trigger" },
        { "a trigger with a default", Good.Replace("\"type\": \"Trigger\"", "\"type\": \"Trigger\", \"default\": true"), "a trigger starts cleared" },
        { "a parameter named twice", Good.Replace("\"name\": \"level\"", "\"name\": \"claimed\""), "parameter 'claimed' is named twice" },
        { "a clip that is not a reference", Good.Replace("{ \"$asset\": \"anims/sway\" }", "\"anims/sway\""), "state 'idle': clip must be {\"$asset\"" },
        { "a clip that is a material", Good.Replace("anims/sway", "materials/blur"), "state 'idle': asset 'materials/blur' is a Material, not a clip" },
        { "a transition to no state", Good.Replace("\"to\": \"gone\"", "\"to\": \"going\""), "transition 1: 'going' is not one of its states" },
        { "a transition to any state", Good.Replace("\"to\": \"gone\"", "\"to\": \"*\""), "transition 1: '*' is not one of its states" },
        { "a transition taken every frame", Good.Replace(", \"exitTime\": 1", ""), "transition 0: needs a condition or an exitTime" },
        { "an exit time past the end", Good.Replace("\"exitTime\": 1", "\"exitTime\": 1.5"), "exitTime 1.5 must lie above 0 and at most 1" },
        { "a condition on no parameter", Good.Replace("\"parameter\": \"claimed\"", "\"parameter\": \"claim\""), "transition 1: condition 0: no parameter 'claim'" },
        { "a number test of a trigger", Good.Replace("\"mode\": \"If\"", "\"mode\": \"Greater\", \"threshold\": 1"), "mode Greater does not suit the trigger parameter 'claimed'" },
        { "a flag test of a number", Good.Replace("\"mode\": \"Greater\", \"threshold\": 1", "\"mode\": \"If\""), "mode If does not suit the int parameter 'level'" },
        { "a number test without a threshold", Good.Replace(", \"threshold\": 1", ""), "mode Greater needs a threshold" },
        { "a whole-number test at a fraction", Good.Replace("\"threshold\": 1", "\"threshold\": 1.5"), "threshold must be a whole number" },
        { "an unknown mode", Good.Replace("\"mode\": \"If\"", "\"mode\": \"Whenever\""), "mode must be one of If, IfNot" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_controller_file_is_refused_with_what_is_wrong_and_whose_it_is(string fault, string json, string expected)
    {
        // Assert.Throws takes this exact type, so a JSON parser's own exception escaping from the
        // "not JSON" row would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => Decode(json));
        Assert.StartsWith("animator controller 'star': ", e.Message);
        // Assert.True is used for its message: a failure shows the fault's name and the text that
        // came instead.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{fault}: {e.Message}");
    }
}
