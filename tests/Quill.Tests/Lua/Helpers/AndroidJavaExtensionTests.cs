/*
 * Registers fake Java classes and checks that Lua scripts can read their fields, call their
 * methods and receive their failures. The constructor builds one activity object and two class
 * definitions in the static `JavaRuntime`, which is reset before and after each test so that
 * definitions do not carry over. The tests then start from the player class and reach the activity
 * through its static field.
 */
using Engine.Java;
using Quill.Tests.Support;

namespace Quill.Tests.Lua.Helpers;

[Collection(GlobalStateCollection.NAME)]
public sealed class AndroidJavaExtensionTests : IDisposable
{
    const string CLASS = "com.example.Player";

    readonly ScriptHost mScripts = new();

    public AndroidJavaExtensionTests()
    {
        var methods = new JavaMethods().Define("getName", (Func<string>)(() => "activity"));
        var activity = new JavaObject("com.example.Activity", methods, new Dictionary<string, object?>
        {
            ["intent"] = new JavaObject("android.content.Intent", new JavaMethods()),
            ["count"] = 3,
        });
        // `self` returns the activity, so it can be defined just after that object exists; the
        // object was given this same method set.
        methods.Define("self", (Func<JavaObject>)(() => activity));
        JavaRuntime.Reset();
        JavaRuntime.Register(new JavaClassDefinition(CLASS)
            .Field("currentActivity", () => activity)
            .Static("isReady", (Func<string, bool>)(name => name == "hall")));
        // Registered under the activity's own class name, which lets a static field be read
        // through the instance.
        JavaRuntime.Register(new JavaClassDefinition("com.example.Activity").Field("LAST", () => activity));
    }

    public void Dispose()
    {
        JavaRuntime.Reset();
        mScripts.Dispose();
    }

    [Fact]
    public void Scripts_reach_object_and_boolean_results_of_classes_and_objects()
    {
        // The interpolation holes holding strings emit literal Lua tables such as `{'hall'}`,
        // since bare braces would be taken as holes. Arguments are passed to Java calls as a
        // table.
        object?[] r = mScripts.Module.DoString($"""
            local player = Engine.Java.JavaClass('{CLASS}')
            local activity = player:GetStaticObjectField('currentActivity')
            return activity.ClassName, player:CallForBoolean('isReady', {"{'hall'}"}), player:CallForBoolean('isReady', {"{'game'}"}),
                activity:CallForObject('self', {"{}"}).ClassName, activity:GetObjectField('intent').ClassName,
                activity:GetStaticObjectField('LAST').ClassName
            """);

        Assert.Equal(["com.example.Activity", true, false, "com.example.Activity", "android.content.Intent", "com.example.Activity"], r);
    }

    /// <summary>
    /// The second row names a field that exists but holds the integer 3, so the error reports the
    /// type mismatch instead of a missing field.
    /// </summary>
    [Theory]
    [InlineData("player:GetStaticObjectField('missing')", "java.lang.NoSuchFieldError: com.example.Player.missing")]
    [InlineData("player:GetStaticObjectField('currentActivity'):GetObjectField('count')", "java.lang.NoSuchFieldError: com.example.Activity.count is Int32, not JavaObject")]
    [InlineData("player:CallForBoolean('nothing', {})", "nothing")]
    public void Java_failures_reach_the_script_as_errors(string call, string message)
    {
        // The call runs inside `pcall`, so a Java failure becomes a false status and an error
        // value, which `tostring` makes comparable.
        object?[] r = mScripts.Module.DoString($"local player = Engine.Java.JavaClass('{CLASS}') local ok, e = pcall(function() return {call} end) return ok, tostring(e)");

        Assert.Equal(false, r[0]);
        Assert.Contains(message, (string)r[1]!);
    }
}
