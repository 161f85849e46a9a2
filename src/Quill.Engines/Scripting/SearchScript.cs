using LuaBridge;

namespace Quill.Engines.Scripting;

/// <summary>
/// The script form of a running search, the same for every game: <c>s:poll()</c> (true once done; never
/// waits), <c>s:cancel()</c>, <c>s:result()</c> (the final result, or the best line so far; raises the
/// worker's error if it failed), <c>s:cancelled()</c>.
/// </summary>
internal static class SearchScript
{
    public static ScriptClass<BackgroundSearch> Create(LuaEnv env, string moduleName) => new(env, moduleName + ".search",
    [
        ("poll", (s, search) =>
        {
            s.Push(search.IsDone);
            return 1;
        }),
        ("cancel", (s, search) =>
        {
            search.Cancel();
            return 0;
        }),
        ("cancelled", (s, search) =>
        {
            s.Push(search.IsCancelled);
            return 1;
        }),
        ("result", (s, search) =>
        {
            if (search.Error is { } error)
            {
                throw new InvalidOperationException("the search failed: " + error);
            }
            ScriptValues.PushSearchResult(s, search.Result);
            return 1;
        }),
    ]);
}
