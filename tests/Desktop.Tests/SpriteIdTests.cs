/*
 * Builds the real game scene headless, collects the sprite ids its images and icon lists use, and
 * checks each against the ids the sprite atlas offers. Ids are compared ordinally, so a difference
 * in case counts as missing. The game runs on a throwaway data folder that is removed afterwards.
 */
using Desktop.Rendering;
using Engine;
using Engine.UI;
using Orvel28;

namespace Desktop.Tests;

public class SpriteIdTests
{
    // Guards against a screen naming a sprite the renderer does not paint: it would draw as a bare rectangle.
    [Fact(DisplayName = "Every sprite id the built game scene and its resource lists name is painted by the renderer")]
    public void EverySceneSpriteResolves()
    {
        var atlas = new SpriteAtlas(null);
        var known = new HashSet<string>(atlas.Ids, StringComparer.Ordinal);
        string dir = Path.Combine(Path.GetTempPath(), "ov28-sprites-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = GameApp.Start(new GameLaunchOptions { DataDir = dir, Seed = 3 });
            host.Step(2);
            var ids = new SortedSet<string>(StringComparer.Ordinal);
            var images = new List<Image>();
            foreach (var root in host.Scene.Roots)
            {
                images.Clear();
                // Inactive objects are included because screens that are hidden at start name
                // sprites too.
                root.GetComponentsInChildren(images, includeInactive: true);
                foreach (var img in images)
                {
                    if (img.Sprite != null)
                    {
                        ids.Add(img.Sprite);
                    }
                }
            }
            var bundle = host.Scene.FindFirst<ResourceManager>()!.ResUITexureBundle;
            foreach (var list in new[] { bundle.SprThemeIconList, bundle.SprGameSettingIconList, bundle.SprLockedArcherIconList,
                         bundle.SprLockedDragonIconList, bundle.SprUnlockedArcherIconList, bundle.SprUnlockedDragonIconList })
            {
                Assert.NotEmpty(list);
                ids.UnionWith(list);
            }
            // Keeps the test from passing on a scene that built almost nothing, where no id could
            // be missing.
            Assert.True(ids.Count > 20, $"only {ids.Count} sprite ids found");
            // Misses are gathered first, so one failure lists them together, in the sorted order
            // of the set.
            var missing = new List<string>();
            foreach (var id in ids)
            {
                if (!known.Contains(id))
                {
                    missing.Add(id);
                }
            }
            Assert.Empty(missing);
        }
        finally
        {
            try
            {
                // The host is disposed on leaving the try block, before this runs. A folder that
                // was never created also lands in the catch, since DirectoryNotFoundException is
                // an IOException.
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
