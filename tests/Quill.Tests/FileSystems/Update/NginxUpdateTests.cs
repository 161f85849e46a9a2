/*
 * Updates a store from a real nginx serving a published tree, then opens the result as a separate
 * store and reads from it. This covers the path from HTTP download to mounted content with no
 * injected faults or substitute clock.
 */
using Quill.DevServer.Nginx;
using Quill.FileSystems;
using Quill.Http;
using Quill.Tests.Support;

namespace Quill.Tests.FileSystems.Update;

[Collection(UpdaterCollection.NAME)]
public sealed class NginxUpdateTests
{
    [NginxFact]
    public async Task A_full_update_from_nginx_succeeds_and_the_store_mounts_it()
    {
        EmptyPackage.Ensure();
        using var tree = new TempTree();
        var published = new PublishedTree(tree.Combine("published"));
        // Sizes grow with the square of i, from 1 byte at i = 0 to 240,738 at i = 119, so small
        // and large transfers are both covered.
        var contents = Enumerable.Range(0, 120).Select(i => PublishedTree.Content(i, 1 + i * i * 17)).ToArray();
        published.Publish("hall/2.0.0", contents);
        using var nginx = await NginxServer.StartAsync(published.Root);
        using var transport = new HttpTransport();
        var store = new TestStore(tree.Combine("store"), tree.Combine("cache")) { DownloadTransport = transport };

        var updater = new Updater(store) { ResServer = nginx.BaseUrl, Silent = true };
        updater.Add("hall/2.0.0");
        updater.Start();

        Assert.True(await UpdateRig.WaitForEndAsync(updater) == Updater.Statement.Success, updater.Dump() + nginx.ErrorLog());
        // A new FileSystem over the same root has to rely on what the update left on disk, not on
        // the updater's state in memory.
        var restarted = new FileSystem(store.Root);
        restarted.Mount("hall/2.0.0", check: true);
        Assert.Equal(contents[77], restarted.ReadAllBytes("file77-hall/2.0.0"));
    }
}
