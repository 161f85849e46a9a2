/*
 * Walks depth-first from each document to the documents its asset references name, and throws at
 * the first reference that leads back into the walk. The walks that Check starts share one done
 * set and one chain.
 */
namespace Engine;

/// <summary>Finds prefabs that need themselves through the assets they name, before any is built.</summary>
internal static class PrefabCycles
{
    public static void Check(IReadOnlyDictionary<string, ObjectDocument> documents)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        var chain = new List<string>();
        // Sorted, so the same set of documents starts its walks in the same order whatever the
        // dictionary's order.
        foreach (var name in documents.Keys.Order(StringComparer.Ordinal))
        {
            Visit(name, documents, done, chain);
        }
    }

    static void Visit(string name, IReadOnlyDictionary<string, ObjectDocument> documents, HashSet<string> done, List<string> chain)
    {
        if (done.Contains(name))
        {
            return;
        }
        chain.Add(name);
        var document = documents[name];
        foreach (var reference in document.AssetReferences)
        {
            if (!documents.ContainsKey(reference.Name))
            {
                continue;
            }
            // With the chain A, B, C and a reference to B, start is 1 and the message shows B → C
            // → B.
            var start = chain.IndexOf(reference.Name);
            if (start >= 0)
            {
                var cycle = string.Join(" → ", chain.Skip(start).Append(reference.Name));
                throw new ObjectDocumentException(document.FileName, reference.JsonPath, $"the prefab needs itself to be built ({cycle})");
            }
            Visit(reference.Name, documents, done, chain);
        }
        chain.RemoveAt(chain.Count - 1);
        // Marked only once its references have passed, so a later walk can skip it.
        done.Add(name);
    }
}
