/*
 * Turns the JSON text of a controller into a filled AnimatorController in a single pass, with no
 * state kept between calls. Read handles the parameters first and then each layer; inside a layer,
 * states come before the default state and the transitions. That order matters, because names are
 * resolved by looking them up in the controller and layer built so far. Each problem found here is
 * thrown as an error made by the DataField at fault, so reading stops at the first one and the
 * half-built controller never reaches the caller.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a controller from JSON: parameters by name, layers with states by name, transitions with
/// conditions written as short tests ("Jump", "!Grounded", "Speed > 0.5", "Style == 2"). Everything a
/// transition names is checked here, so a mistake is reported with its file and field.
/// docs/animation.md has an example.
/// </summary>
internal static class AnimatorControllerReader
{
    /// <summary>
    /// Reserved for the "from" of a transition that starts from any state; ReadState refuses it as
    /// a state name, so the two cannot be confused.
    /// </summary>
    const string ANY_STATE = "*";

    /// <summary>
    /// Without a "name", the controller takes the file's name without folder and extension:
    /// "anim/Player.json" gives "Player". "parameters" may be missing, but "layers" must be there
    /// and hold at least one entry.
    /// </summary>
    public static AnimatorController Read(string json, string fileName, Func<string, AnimationClip?> findClip)
    {
        ArgumentNullException.ThrowIfNull(findClip);
        var root = DataField.Parse(json, fileName);
        root.AllowOnly("name", "parameters", "layers");
        var controller = new AnimatorController(root.String("name", Path.GetFileNameWithoutExtension(fileName)));
        if (root.Optional("parameters") is { } parameters)
        {
            foreach (var (name, field) in parameters.Members())
            {
                ReadParameter(controller, name, field);
            }
        }
        var layers = root.Required("layers");
        if (layers.Count == 0)
        {
            throw layers.Error("a controller needs at least one layer");
        }
        foreach (var layer in layers.Items())
        {
            ReadLayer(controller, layer, findClip);
        }
        return controller;
    }

    /// <summary>
    /// Adds one parameter, written either as a bare type ("Speed": "float") or as an object with a
    /// "type" and an optional "default".
    /// </summary>
    static void ReadParameter(AnimatorController controller, string name, DataField field)
    {
        // In the short form the field itself is the type, so a wrong type name is reported at
        // whichever field held it.
        var typeField = field.Kind == JsonValueKind.String ? field : field.Required("type");
        if (field.Kind == JsonValueKind.Object)
        {
            field.AllowOnly("type", "default");
        }
        var type = typeField.String() switch
        {
            "float" => AnimatorControllerParameterType.Float,
            "int" => AnimatorControllerParameterType.Int,
            "bool" => AnimatorControllerParameterType.Bool,
            "trigger" => AnimatorControllerParameterType.Trigger,
            var other => throw typeField.Error($"unknown parameter type '{other}' (expected float, int, bool or trigger)"),
        };
        var parameter = controller.AddParameter(name, type);
        // The short form has no place for a default, so the parameter keeps the zero or false it
        // was created with.
        if (field.Kind != JsonValueKind.Object || field.Optional("default") is not { } value)
        {
            return;
        }
        switch (type)
        {
            case AnimatorControllerParameterType.Float:
                parameter.DefaultFloat = value.Float();
                break;
            case AnimatorControllerParameterType.Int:
                parameter.DefaultInt = value.Int();
                break;
            case AnimatorControllerParameterType.Bool:
                parameter.DefaultBool = value.Bool();
                break;
            default:
                throw value.Error("a trigger has no default; it starts unset");
        }
    }

    /// <summary>
    /// Builds one layer in dependency order: "default" and "transitions" may only name states of
    /// this same layer, so all states are added before either is read.
    /// </summary>
    static void ReadLayer(AnimatorController controller, DataField field, Func<string, AnimationClip?> findClip)
    {
        field.AllowOnly("name", "weight", "default", "ikPass", "behaviours", "states", "transitions");
        var nameField = field.Required("name");
        var name = nameField.String();
        // AddLayer would refuse the duplicate too, but with an ArgumentException that names
        // neither the file nor the field.
        if (Array.Exists(controller.Layers, l => l.Name == name))
        {
            throw nameField.Error($"a second layer named '{name}'");
        }
        var layer = controller.AddLayer(name);
        layer.DefaultWeight = field.Float("weight", 1f);
        layer.IKPass = field.Bool("ikPass", false);
        foreach (var behaviour in field.Optional("behaviours")?.Items() ?? [])
        {
            layer.AddBehaviour(ReadBehaviour(behaviour));
        }
        var states = field.Required("states");
        foreach (var (stateName, state) in states.Members())
        {
            ReadState(layer, stateName, state, findClip);
        }
        if (layer.StateList.Count == 0)
        {
            throw states.Error("a layer needs at least one state");
        }
        // When "default" is left out, DefaultStateName stays unset and the layer falls back to the
        // first state added, so reordering the states can change where it starts.
        if (field.Optional("default") is { } defaultField)
        {
            var defaultName = defaultField.String();
            layer.DefaultStateName = layer.FindState(defaultName) is not null ? defaultName : throw defaultField.Error($"no state named '{defaultName}' in this layer");
        }
        foreach (var transition in field.Optional("transitions")?.Items() ?? [])
        {
            ReadTransition(controller, layer, transition);
        }
    }

    /// <summary>
    /// Adds one state; transitions are not part of it and are read later from the layer's own list.
    /// </summary>
    static void ReadState(AnimatorControllerLayer layer, string name, DataField field, Func<string, AnimationClip?> findClip)
    {
        if (name.Length == 0 || name == ANY_STATE)
        {
            throw field.Error($"'{name}' cannot name a state");
        }
        field.AllowOnly("clip", "speed", "speedParameter", "tag", "behaviours");
        AnimationClip? clip = null;
        // A state may go without a clip, but once it names one, findClip must supply it; a null
        // result is an error here rather than a state without a clip.
        if (field.Optional("clip") is { } clipField)
        {
            var clipName = clipField.String();
            clip = findClip(clipName) ?? throw clipField.Error($"no clip named '{clipName}'");
        }
        var state = layer.AddState(name, clip);
        state.Speed = field.Float("speed", 1f);
        state.Tag = field.String("tag", string.Empty);
        if (field.Optional("speedParameter") is { } speedField)
        {
            state.SpeedParameter = speedField.String();
        }
        foreach (var behaviour in field.Optional("behaviours")?.Items() ?? [])
        {
            state.AddBehaviour(ReadBehaviour(behaviour));
        }
    }

    /// <summary>
    /// Adds one transition to its source state, or to the layer's any-state list when "from" is
    /// "*". Both ends must already exist in the layer.
    /// </summary>
    static void ReadTransition(AnimatorController controller, AnimatorControllerLayer layer, DataField field)
    {
        field.AllowOnly("from", "to", "exit", "when", "exitTime", "duration", "offset", "canTransitionToSelf");
        var fromField = field.Required("from");
        var from = fromField.String();
        var exits = field.Bool("exit", false);
        var toField = field.Optional("to");
        // The two sides are equal when both "to" and "exit" are given or when neither is, and both
        // cases are refused. Past this check, a transition that does not exit is sure to have a
        // "to", which the toField!.Value reads below rely on.
        if (exits == toField.HasValue)
        {
            throw field.Error("a transition has either \"to\" (a state) or \"exit\": true");
        }
        AnimatorStateTransition transition;
        if (from == ANY_STATE)
        {
            transition = exits ? throw field.Error("a transition from any state cannot leave the state machine") : layer.AddAnyStateTransition(StateName(layer, toField!.Value));
            transition.CanTransitionToSelf = field.Bool("canTransitionToSelf", true);
        }
        else
        {
            var source = layer.FindState(from) ?? throw fromField.Error($"no state named '{from}' in this layer");
            transition = exits ? source.AddExitTransition() : source.AddTransition(StateName(layer, toField!.Value));
        }
        // The presence of the field switches the exit time on, so an explicit 0 counts as an exit
        // time and differs from leaving it out.
        if (field.Optional("exitTime") is { } exitTime)
        {
            transition.HasExitTime = true;
            transition.ExitTime = exitTime.Float();
        }
        transition.Duration = NotNegative(field, "duration");
        transition.Offset = NotNegative(field, "offset");
        foreach (var condition in field.Optional("when")?.Items() ?? [])
        {
            var (mode, threshold, parameter) = ParseCondition(controller, condition);
            transition.AddCondition(mode, threshold, parameter);
        }
        // Checked last, since it needs both the exit time and the conditions to have been read.
        if (!transition.HasExitTime && transition.ConditionList.Count == 0)
        {
            throw field.Error("a transition needs an \"exitTime\" or conditions in \"when\"; otherwise it would be taken on every update");
        }
    }

    /// <summary>
    /// Returns the field's text only if the layer has a state of that name, so that a misspelt
    /// destination fails at load.
    /// </summary>
    static string StateName(AnimatorControllerLayer layer, DataField field)
    {
        var name = field.String();
        return layer.FindState(name) is not null ? name : throw field.Error($"no state named '{name}' in this layer");
    }

    /// <summary>
    /// A missing field reads as 0 and passes, so the error branch is only reached when the field
    /// exists and Required can find it. NaN fails the comparison as well.
    /// </summary>
    static float NotNegative(DataField field, string name)
    {
        var value = field.Float(name, 0f);
        return value >= 0f ? value : throw field.Required(name).Error("cannot be negative");
    }

    /// <summary>"Name" (bool or trigger set), "!Name" (bool false), or "Name op number" with op one of &gt; &lt; == !=.</summary>
    static (AnimatorConditionMode, float, string) ParseCondition(AnimatorController controller, DataField field)
    {
        var text = field.String().Trim();
        string[] operators = ["==", "!=", ">", "<"];
        // Takes the first operator in this list that the text contains. "Speed > 0.5" splits into
        // "Speed" and "0.5"; "Speed >= 0.5" also matches ">", leaving "= 0.5", which is refused as
        // not a number.
        foreach (var op in operators)
        {
            var at = text.IndexOf(op, StringComparison.Ordinal);
            // An operator at position 0 has no parameter name before it, so it does not count as a
            // comparison.
            if (at <= 0)
            {
                continue;
            }
            var name = text[..at].Trim();
            var number = text[(at + op.Length)..].Trim();
            // The invariant culture keeps "0.5" meaning the same on machines whose locale writes a
            // decimal comma.
            if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var threshold))
            {
                throw field.Error($"'{number}' is not a number in \"{text}\"");
            }
            var mode = op switch
            {
                "==" => AnimatorConditionMode.Equals,
                "!=" => AnimatorConditionMode.NotEqual,
                ">" => AnimatorConditionMode.Greater,
                _ => AnimatorConditionMode.Less,
            };
            var type = ParameterType(controller, field, name);
            if (mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual && type != AnimatorControllerParameterType.Int)
            {
                throw field.Error($"{op} compares int parameters only; '{name}' is a {type.ToString().ToLowerInvariant()}");
            }
            if (type is not (AnimatorControllerParameterType.Int or AnimatorControllerParameterType.Float))
            {
                throw field.Error($"{op} compares numbers; '{name}' is a {type.ToString().ToLowerInvariant()}");
            }
            // Thresholds are held as floats even for ints, so "Style == 2" and "Style == 2.0" pass
            // while "Style > 1.5" is refused.
            if (type == AnimatorControllerParameterType.Int && threshold != MathF.Round(threshold))
            {
                throw field.Error($"'{name}' is an int; compare it with a whole number");
            }
            return (mode, threshold, name);
        }
        // No operator was found, so the text is a plain or negated name. The threshold returned
        // for these is just 0, as the test compares no number.
        var negated = text.StartsWith('!');
        var parameter = negated ? text[1..].Trim() : text;
        var kind = ParameterType(controller, field, parameter);
        // A trigger may be tested for being set but not negated; "!" is accepted for bools alone.
        if (negated ? kind != AnimatorControllerParameterType.Bool : kind is not (AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger))
        {
            throw field.Error(negated
                ? $"'!' tests a bool; '{parameter}' is a {kind.ToString().ToLowerInvariant()}"
                : $"'{parameter}' is a {kind.ToString().ToLowerInvariant()}; compare it (as in \"{parameter} > 0\")");
        }
        return (negated ? AnimatorConditionMode.IfNot : AnimatorConditionMode.If, 0f, parameter);
    }

    /// <summary>
    /// Looks the name up by exact, case-sensitive match among the parameters read so far, which is
    /// why Read handles "parameters" before the layers.
    /// </summary>
    static AnimatorControllerParameterType ParameterType(AnimatorController controller, DataField field, string name) =>
        controller.ParameterList.FirstOrDefault(p => p.Name == name)?.Type
        ?? throw field.Error($"no parameter named '{name}' (declare it under \"parameters\")");

    /// <summary>
    /// Makes the template for a behaviour of a layer or a state, passing "members" on as raw JSON
    /// text, or null when absent.
    /// </summary>
    static StateBehaviourTemplate ReadBehaviour(DataField field)
    {
        field.AllowOnly("type", "members");
        var typeField = field.Required("type");
        var typeName = typeField.String();
        var type = FindBehaviourType(typeName) ?? throw typeField.Error($"no state machine behaviour type named '{typeName}' (give its full name)");
        var members = field.Optional("members");
        StateBehaviourTemplate template;
        // Only an ArgumentException is turned into an error at the "type" field; other exceptions
        // pass through unchanged.
        try
        {
            template = StateBehaviourTemplate.Of(type, members?.Element.GetRawText());
        }
        catch (ArgumentException exception)
        {
            throw typeField.Error(exception.Message);
        }
        try
        {
            // Made once here so that bad member values are reported against the file, not when an animator binds.
            template.Create();
        }
        catch (Exception exception)
        {
            throw (members ?? typeField).Error($"cannot set the members of {typeName}: {exception.Message}");
        }
        return template;
    }

    /// <summary>
    /// Searches the assemblies loaded at this moment, so a behaviour in an assembly not yet loaded
    /// is not found. The first match wins.
    /// </summary>
    static Type? FindBehaviourType(string fullName)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }
            var type = assembly.GetType(fullName, throwOnError: false);
            // A type of the same name that is no StateMachineBehaviour is passed over, and the
            // search goes on in the remaining assemblies.
            if (type is not null && typeof(StateMachineBehaviour).IsAssignableFrom(type))
            {
                return type;
            }
        }
        return null;
    }
}
