/*
 * Checks that clips and controllers written as JSON load and play, and that bad ones are refused
 * with a message naming the file and the field. One test loads the full die-roll example and walks
 * it through Idle, Roll and back by calling Update with chosen times. The theories feed broken
 * JSON to the two FromJson methods and compare the start of the exception message. Controllers
 * find their clips through a lookup function passed to FromJson, which returns null for an unknown
 * name. Tagger and DiceReceiver record what the example calls.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public sealed class AnimationDataTests : IDisposable
{
    // The example of docs/animation.md: a die that rolls when triggered, calls its scripts half way and at the end.
    const string ROLL_CLIP = """
        {
          "name": "roll",
          "length": 1.0,
          "curves": [
            // Jumps up and lands; slopes follow from the keys ("linear" unless "tangents" says otherwise).
            { "property": "LocalPosition.y", "tangents": "smooth", "keys": [[0, 0], [0.5, 2], [1, 0]] },
            { "path": "Body", "property": "LocalEulerAngles.z", "keys": [[0, 0], [1, 360]] },
            { "path": "Body", "component": "Gauge", "property": "Level", "keys": [[0, 0, 0, 1], [1, 1, 1, 0]] },
          ],
          "events": [
            { "time": 0.5, "function": "OnDiceControl" },
            { "time": 1.0, "function": "OnText", "string": "end,,roll" }
          ]
        }
        """;

    /// <summary>
    /// Holds y at 0 in a loop, so the die is back on the ground once the fade from Roll to Idle
    /// ends.
    /// </summary>
    const string IDLE_CLIP = """{ "name": "idle", "loop": true, "curves": [{ "property": "LocalPosition.y", "keys": [[0, 0], [1, 0]] }] }""";

    /// <summary>
    /// Idle and Roll are joined by a 0.1 s fade one way and a 0.2 s fade back at exit time 1. The
    /// times passed to Update in the die-roll test are picked to match these numbers and the clip's
    /// keys, so change them together.
    /// </summary>
    const string DICE_CONTROLLER = """
        {
          "name": "dice",
          "parameters": {
            "Style": "int",
            "DiceTrigger": "trigger",
            "RollSpeed": { "type": "float", "default": 1 }
          },
          "layers": [
            {
              "name": "Base Layer",
              "default": "Idle",
              "states": {
                "Idle": { "clip": "idle" },
                "Roll": { "clip": "roll", "speedParameter": "RollSpeed", "tag": "busy",
                          "behaviours": [{ "type": "Engine.Tests.Animation.Tagger", "members": { "Label": "rolling" } }] }
              },
              "transitions": [
                { "from": "Idle", "to": "Roll", "when": ["DiceTrigger", "Style != 0"], "duration": 0.1 },
                { "from": "Roll", "to": "Idle", "exitTime": 1, "duration": 0.2 }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// No test here steps the loop; it is only created before each test and disposed after it,
    /// while animators are updated by hand.
    /// </summary>
    readonly EngineLoop mEngine = new();

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// The clip lookup given to the controller loader. It parses the JSON anew on each call, and
    /// null stands for "no such clip".
    /// </summary>
    static AnimationClip? Clips(string name) => name switch
    {
        "roll" => AnimationClip.FromJson(ROLL_CLIP, "roll.clip.json"),
        "idle" => AnimationClip.FromJson(IDLE_CLIP, "idle.clip.json"),
        _ => null,
    };

    [Fact]
    public void The_documented_clip_and_controller_play_a_die_roll()
    {
        var die = new GameObject("die");
        // Must be called "Body", the path of two of the roll clip's curves; the Gauge for the
        // Level curve has to sit on this child, not on the die.
        var body = new GameObject("Body");
        body.Transform.SetParent(die.Transform, false);
        var gauge = body.AddComponent<Gauge>();
        var receiver = die.AddComponent<DiceReceiver>();
        var animator = die.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson(DICE_CONTROLLER, "dice.controller.json", Clips);
        // The list is static and outlives a test, so it is emptied before the first update can
        // enter Roll.
        Tagger.Seen.Clear();

        // Idle leaves for Roll on DiceTrigger together with a Style other than 0, so both are set
        // before the first update.
        animator.SetInteger("Style", 1);
        animator.SetTrigger("DiceTrigger");
        animator.Update(0f);
        // The advance equals the fade's 0.1 s, so Roll, tagged "busy", is now the current state
        // and no longer only the next one.
        animator.Update(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsTag("busy"));
        Assert.Equal(["rolling"], Tagger.Seen);
        // Roll has now played 0.1 + 0.4 = 0.5 s. That is the key where y is 2 and the time of
        // OnDiceControl. Level has slope 1 at both ends and so runs straight, giving 0.5, and the
        // body has turned half of 360 degrees.
        animator.Update(0.4f);
        Assert.Equal(2f, die.Transform.LocalPosition.Y, 3);
        Assert.Equal(["OnDiceControl"], receiver.Heard);
        Assert.Equal(0.5f, gauge.Level, 3);
        // Checks the rotation by its effect: half a turn about z sends the x axis to -x.
        var turned = Vector3.Transform(Vector3.UnitX, body.Transform.LocalRotation);
        Assert.Equal(-1f, turned.X, 3);

        // Brings Roll to 1 s, which fires the event at the clip's very end and also meets exit
        // time 1, so the fade back to Idle starts in the same update.
        animator.Update(0.5f);
        Assert.Equal(["OnDiceControl", "OnText(end,,roll)"], receiver.Heard);
        Assert.True(animator.IsInTransition(0));
        // Covers the whole 0.2 s fade, leaving Idle alone in charge of y.
        animator.Update(0.2f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(0f, die.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Messages run file, then field path with indexes, then complaint. In the second row the keys
    /// sit at 0 and 0: equal times count as not increasing, and the path points at the later key,
    /// keys[1]. A syntax error has no field to name and gives its line instead.
    /// </summary>
    public static TheoryData<string, string> BadClips => new()
    {
        // clip JSON, what the error says
        { "{ \"curves\": [{ \"keys\": [[0, 1]] }] }", "roll.clip.json: curves[0].property: missing" },
        { "{ \"curves\": [{ \"property\": \"LocalPosition.x\", \"keys\": [[0, 1], [0, 2]] }] }", "roll.clip.json: curves[0].keys[1]: key times must increase (0 follows 0)" },
        { "{ \"curves\": [{ \"property\": \"LocalPosition.x\", \"keys\": [[0, 1, 2]] }] }", "roll.clip.json: curves[0].keys[0]: a key is [time, value] or [time, value, inSlope, outSlope], got 3 numbers" },
        { "{ \"curves\": [{ \"property\": \"LocalPosition.x\", \"keys\": [[0, \"1\"]] }] }", "roll.clip.json: curves[0].keys[0][1]: expected a number, got a string" },
        { "{ \"curves\": [{ \"property\": \"LocalPosition.x\", \"keys\": [[0, 1]], \"tangents\": \"curly\" }] }", "roll.clip.json: curves[0].tangents: unknown tangents 'curly'" },
        { "{ \"lenght\": 2 }", "roll.clip.json: lenght: unknown field (expected one of: name, length, loop, curves, sprites, events)" },
        { "{ \"events\": [{ \"time\": 1, \"function\": \"A\", \"int\": 1, \"string\": \"b\" }] }", "roll.clip.json: events[0]: an event sends at most one argument" },
        { "{ \"sprites\": [{ \"component\": \"Image\", \"keys\": [[0, \"face1\"]] }] }", "roll.clip.json: sprites[0].keys[0][1]: no sprite named 'face1'" },
        { "{ \"curves\": [ }", "roll.clip.json: line 1: not valid JSON" },
        { "[]", "roll.clip.json: (top level): expected an object, got an array" },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void A_bad_clip_file_is_refused_naming_the_file_and_the_field(string json, string expected)
    {
        // The lookup finds nothing, which is what makes the row with the sprite 'face1' fail on
        // its name.
        var error = Assert.Throws<AnimationDataException>(() => AnimationClip.FromJson(json, "roll.clip.json", _ => null));
        // Only the start is compared, so a message may go on with further detail.
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
        Assert.Equal("roll.clip.json", error.FileName);
    }

    /// <summary>
    /// The rows are written against the parameters declared in the test: Go is a trigger, Speed a
    /// float. That is why "Speed == 1" is refused for its type, "Speed" alone for lacking a
    /// comparison, and "Jump" for not existing.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        // what replaces the transitions of a one-layer controller, what the error says
        { "[{ \"from\": \"Idle\", \"to\": \"Rol\", \"when\": [\"Go\"] }]", "dice.json: layers[0].transitions[0].to: no state named 'Rol' in this layer" },
        { "[{ \"from\": \"Idel\", \"to\": \"Roll\", \"when\": [\"Go\"] }]", "dice.json: layers[0].transitions[0].from: no state named 'Idel' in this layer" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"when\": [\"Jump\"] }]", "dice.json: layers[0].transitions[0].when[0]: no parameter named 'Jump'" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"when\": [\"Speed == 1\"] }]", "dice.json: layers[0].transitions[0].when[0]: == compares int parameters only; 'Speed' is a float" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"when\": [\"Speed\"] }]", "dice.json: layers[0].transitions[0].when[0]: 'Speed' is a float; compare it" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"when\": [\"Speed > fast\"] }]", "dice.json: layers[0].transitions[0].when[0]: 'fast' is not a number" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\" }]", "dice.json: layers[0].transitions[0]: a transition needs an \"exitTime\" or conditions" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"exit\": true, \"exitTime\": 1 }]", "dice.json: layers[0].transitions[0]: a transition has either \"to\" (a state) or \"exit\": true" },
        { "[{ \"from\": \"Idle\", \"to\": \"Roll\", \"exitTime\": 1, \"duration\": -1 }]", "dice.json: layers[0].transitions[0].duration: cannot be negative" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_bad_controller_file_is_refused_naming_the_file_and_the_field(string transitions, string expected)
    {
        // With two dollar signs, single braces are plain JSON text and only {{transitions}} is
        // filled in.
        var json = $$"""
            { "parameters": { "Go": "trigger", "Speed": "float" },
              "layers": [{ "name": "Base", "states": { "Idle": {}, "Roll": {} }, "transitions": {{transitions}} }] }
            """;
        // Idle and Roll name no clip, so the empty lookup cannot be the cause of an error here.
        var error = Assert.Throws<AnimationDataException>(() => AnimatorController.FromJson(json, "dice.json", _ => null));
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These rows carry a whole controller because their mistakes lie outside the transitions. The
    /// path names states and parameters by key, as in states.Idle.clip, and list items by index.
    /// The Label row gives a number to a string property.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [{ \"name\": \"Base\", \"states\": { \"Idle\": { \"clip\": \"nope\" } } }] }", "dice.json: layers[0].states.Idle.clip: no clip named 'nope'")]
    [InlineData("{ \"layers\": [{ \"name\": \"Base\", \"states\": { \"Idle\": {} }, \"default\": \"Run\" }] }", "dice.json: layers[0].default: no state named 'Run' in this layer")]
    [InlineData("{ \"parameters\": { \"Go\": \"pulse\" }, \"layers\": [] }", "dice.json: parameters.Go: unknown parameter type 'pulse'")]
    [InlineData("{ \"layers\": [{ \"name\": \"Base\", \"states\": { \"Idle\": { \"behaviours\": [{ \"type\": \"Nope.Behaviour\" }] } } }] }", "dice.json: layers[0].states.Idle.behaviours[0].type: no state machine behaviour type named 'Nope.Behaviour'")]
    [InlineData("{ \"layers\": [{ \"name\": \"Base\", \"states\": { \"Idle\": { \"behaviours\": [{ \"type\": \"Engine.Tests.Animation.Tagger\", \"members\": { \"Label\": 3 } }] } } }] }", "dice.json: layers[0].states.Idle.behaviours[0].members: cannot set the members of Engine.Tests.Animation.Tagger")]
    [InlineData("{ \"layers\": [] }", "dice.json: layers: a controller needs at least one layer")]
    public void Bad_states_parameters_and_behaviours_are_refused_too(string json, string expected)
    {
        var error = Assert.Throws<AnimationDataException>(() => AnimatorController.FromJson(json, "dice.json", _ => null));
        Assert.StartsWith(expected, error.Message, StringComparison.Ordinal);
    }
}

/// <summary>A behaviour whose member comes from the controller file.</summary>
public sealed class Tagger : StateMachineBehaviour
{
    /// <summary>
    /// Static because the animator creates the Tagger itself, leaving the test no instance to ask.
    /// </summary>
    public static List<string> Seen { get; } = [];

    /// <summary>
    /// Filled from "members" in the controller JSON, which needs the public setter and this exact
    /// name. An entry of "rolling" in Seen thus proves that the value arrived before the state was
    /// entered.
    /// </summary>
    public string Label { get; set; } = string.Empty;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Seen.Add(Label);
}

/// <summary>The die's script side: the events its roll clip calls.</summary>
public sealed class DiceReceiver : Behaviour
{
    /// <summary>
    /// Entries hold no frame number, since the test moves time by Update and not by engine frames.
    /// </summary>
    public List<string> Heard { get; } = [];

    /// <summary>
    /// Found by name: it must match the "function" text in the roll clip.
    /// </summary>
    public void OnDiceControl() => Heard.Add("OnDiceControl");

    public void OnText(string text) => Heard.Add($"OnText({text})");
}
