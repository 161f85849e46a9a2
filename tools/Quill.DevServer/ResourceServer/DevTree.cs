using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Quill.DevServer.ResourceServer;

/// <summary>
/// A developer folder served beside the published tree: the command tree below "cmd/" (an "index.json"
/// per directory, generated from the directory when the folder has none), the debug script manifest
/// "manifest.json" (generated from the scripts below "lua/" when absent) and those scripts at the
/// server's root, as the manifest names them.
/// </summary>
sealed class DevTree
{
    const string COMMANDS = "cmd";
    const string SCRIPTS = "lua";
    const string INDEX = "index.json";
    const string MANIFEST = "manifest.json";

    static readonly JsonSerializerOptions mJson = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string mRoot;
    readonly TreeFileResponder mFolder;
    readonly TreeFileResponder mScripts;

    public DevTree(string root)
    {
        mRoot = Path.GetFullPath(root);
        mFolder = new TreeFileResponder(mRoot);
        mScripts = new TreeFileResponder(Path.Combine(mRoot, SCRIPTS));
    }

    /// <summary>The responder of a file of the folder that <paramref name="requestPath"/> names, or null to ask the published tree.</summary>
    public TreeFileResponder? ResponderFor(string requestPath)
    {
        if (mFolder.Resolve(requestPath) is not null && (requestPath.StartsWith("/" + COMMANDS + "/", StringComparison.Ordinal) || requestPath == "/" + MANIFEST))
        {
            return mFolder;
        }
        return mScripts.Resolve(requestPath) is not null ? mScripts : null;
    }

    /// <summary>A generated "index.json" or "manifest.json" for a request the folder has no file for, else null.</summary>
    public string? Generated(string requestPath)
    {
        if (ResponderFor(requestPath) is not null)
        {
            return null;
        }
        if (requestPath == "/" + MANIFEST)
        {
            return Manifest();
        }
        if (requestPath.StartsWith("/" + COMMANDS + "/", StringComparison.Ordinal) && requestPath.EndsWith("/" + INDEX, StringComparison.Ordinal)
            || requestPath == "/" + COMMANDS + "/" + INDEX)
        {
            return Index(requestPath.TrimStart('/')[..^(INDEX.Length + 1)]);
        }
        return null;
    }

    /// <summary>Answers with a generated document (GET and HEAD).</summary>
    public static async Task RespondAsync(HttpContext context, string json)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(json);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(bytes, context.RequestAborted).ConfigureAwait(false);
        }
    }

    string? Manifest()
    {
        var scripts = Path.Combine(mRoot, SCRIPTS);
        var files = Directory.Exists(scripts)
            ? Directory.EnumerateFiles(scripts, "*.lua", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(scripts, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToArray()
            : [];
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["indexes"] = files }, mJson);
    }

    string? Index(string relativeDirectory)
    {
        var directory = Path.GetFullPath(Path.Combine(mRoot, relativeDirectory));
        var commands = Path.Combine(mRoot, COMMANDS);
        if (!(directory == commands || directory.StartsWith(commands + Path.DirectorySeparatorChar, StringComparison.Ordinal)) || !Directory.Exists(directory))
        {
            return null;
        }
        return JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["category"] = Path.GetFileName(directory),
            ["commands"] = Directory.EnumerateFiles(directory, "*.lua").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray(),
            ["children"] = Directory.EnumerateDirectories(directory).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray(),
        }, mJson);
    }
}
