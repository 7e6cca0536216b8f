/*
 * Builds a SaBongControl that needs no packages: its cock loader makes a bare object with a
 * CockControl under the given parent, and its sound and template loaders return null.
 */
using Kv.Client.Minigames;
using Kv.Engine;

namespace Kv.Client.Tests.Minigames;

/// <summary>A battle controller whose cocks come from plain objects instead of the packages.</summary>
internal static class BattleFixture
{
    public static SaBongControl Controller()
    {
        var go = new SceneObject("battle");
        var battle = go.AddComponent<SaBongControl>();
        battle.CockLoader = (id, parent) =>
        {
            var cock = new SceneObject("cock" + id);
            cock.Transform.SetParent(parent, false);
            cock.AddComponent<CockControl>();
            return cock;
        };
        // Null stands for a sound that was not found.
        battle.SoundLoader = static _ => null;
        battle.TemplateLoader = static (_, _) => null;
        return battle;
    }
}
