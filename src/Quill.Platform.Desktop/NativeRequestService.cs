using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Java;

namespace Quill.Platform.Desktop;

/// <summary>
/// The desktop's stand-in for the login, payment and share SDKs behind "SdkFacade": every request
/// gets one deterministic answer (docs/native.md lists them), sent as a "FromNative" message after
/// a short delay on the engine's clock. Payloads are never logged: they carry tokens and orders.
/// </summary>
sealed class NativeRequestService
{
    /// <summary>A member given twice is a malformed request, not one whose first or last value silently wins.</summary>
    static readonly JsonDocumentOptions mParseOptions = new() { AllowDuplicateProperties = false };

    readonly DeviceIdentity mIdentity;
    readonly DesktopNativeSettings mSettings;

    public NativeRequestService(DeviceIdentity identity, DesktopNativeSettings settings)
    {
        mIdentity = identity;
        mSettings = settings;
    }

    /// <summary>Answers the request named <paramref name="name"/> with its JSON argument.</summary>
    public void Handle(string name, string? json)
    {
        var answer = Answer(name, json);
        JavaMessages.Send(mSettings.ListenerObject, "FromNative", answer, mSettings.AnswerDelay);
    }

    /// <summary>Sends an answer for a request that did not come through <see cref="Handle"/> (pictures, for one).</summary>
    public void Send(string answer) => JavaMessages.Send(mSettings.ListenerObject, "FromNative", answer, mSettings.AnswerDelay);

    string Answer(string name, string? json)
    {
        if (json is null)
        {
            return Refuse(name, NativeAnswer.MISSING_ARGUMENT, "the request has no argument (expected a JSON object)");
        }
        JsonObject request;
        try
        {
            request = JsonNode.Parse(json, documentOptions: mParseOptions) as JsonObject ?? throw new JsonException("expected a JSON object");
        }
        catch (JsonException exception)
        {
            return Refuse(name, NativeAnswer.MALFORMED_REQUEST, "malformed request JSON: " + exception.Message);
        }
        var id = request["id"];
        var (code, message, data) = name switch
        {
            "init" => (NativeAnswer.OK, "ok", new JsonObject { ["channel"] = "desktop", ["device_id"] = mIdentity.AndroidId }),
            "logout" => (NativeAnswer.OK, "ok", null),
            "login" => NotText(request, name, "type") ?? Login(request),
            "pay" => NotText(request, name, "order_id", "result") ?? Pay(request),
            "share" => NotText(request, name, "channel", "result") ?? Share(request),
            _ => (NativeAnswer.UNKNOWN_REQUEST, $"unknown request \"{name}\"", null),
        };
        if (code == NativeAnswer.UNKNOWN_REQUEST)
        {
            Debug.LogWarning($"[SdkFacade] unknown request \"{name}\"; answered with code {code}.");
        }
        else
        {
            Debug.Log($"[SdkFacade] {name} answered with code {code}.");
        }
        return NativeAnswer.Build(name, code, message, id, data);
    }

    static string Refuse(string name, int code, string message)
    {
        Debug.LogWarning($"[SdkFacade] {name}: {message}; answered with code {code}.");
        return NativeAnswer.Build(name, code, message);
    }

    (int, string, JsonObject?) Login(JsonObject request)
    {
        var type = Text(request, "type") ?? "guest";
        if (type != "guest")
        {
            return (NativeAnswer.FAILED, $"login type \"{type}\" is not available on the desktop (only \"guest\")", null);
        }
        var deviceId = mIdentity.AndroidId;
        if (deviceId.Length == 0)
        {
            return (NativeAnswer.FAILED, "no device id for the guest account", null);
        }
        return (NativeAnswer.OK, "ok", new JsonObject
        {
            ["type"] = "guest",
            ["uid"] = "guest_" + deviceId,
            ["nickname"] = "游客" + deviceId[..4],
            ["token"] = mIdentity.GuestToken,
        });
    }

    static (int, string, JsonObject?) Pay(JsonObject request)
    {
        var order = Text(request, "order_id");
        if (string.IsNullOrEmpty(order))
        {
            return (NativeAnswer.FAILED, "pay: field \"order_id\" is missing", null);
        }
        var data = new JsonObject { ["order_id"] = order };
        return (Text(request, "result") ?? "success") switch
        {
            "success" => (NativeAnswer.OK, "ok", data),
            "cancel" => (NativeAnswer.CANCELLED, "cancelled by the user", data),
            "fail" => (NativeAnswer.FAILED, "payment failed", data),
            var other => (NativeAnswer.FAILED, $"pay: field \"result\" is \"{other}\" (expected success, cancel or fail)", data),
        };
    }

    static (int, string, JsonObject?) Share(JsonObject request) =>
        (Text(request, "result") ?? "success") == "cancel"
            ? (NativeAnswer.CANCELLED, "cancelled by the user", null)
            : (NativeAnswer.OK, "ok", new JsonObject { ["channel"] = Text(request, "channel") ?? "desktop" });

    static string? Text(JsonObject request, string field) =>
        request[field] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;

    /// <summary>The failure for a member the request reads that is there but not a string, which would otherwise count as left out.</summary>
    static (int, string, JsonObject?)? NotText(JsonObject request, string name, params string[] fields)
    {
        foreach (var field in fields)
        {
            if (request[field] is { } value && value.GetValueKind() != JsonValueKind.String)
            {
                return (NativeAnswer.FAILED, $"{name}: field \"{field}\" must be a string (got {value.GetValueKind().ToString().ToLowerInvariant()})", null);
            }
        }
        return null;
    }
}
