using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quill.Platform.Desktop;

/// <summary>The JSON text of one "FromNative" message: the request's name, an outcome code, a text and the data.</summary>
static class NativeAnswer
{
    public const int OK = 0;
    public const int CANCELLED = 1;
    public const int FAILED = 2;
    public const int UNKNOWN_REQUEST = -1;
    public const int MALFORMED_REQUEST = -2;
    public const int MISSING_ARGUMENT = -3;

    static readonly JsonSerializerOptions mWriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Build(string requestName, int code, string message, JsonNode? id = null, JsonObject? data = null)
    {
        var answer = new JsonObject
        {
            ["event"] = requestName,
            ["code"] = code,
            ["msg"] = message,
        };
        if (id is not null)
        {
            answer["id"] = id.DeepClone();
        }
        if (data is not null)
        {
            answer["data"] = data;
        }
        return answer.ToJsonString(mWriteOptions);
    }
}
