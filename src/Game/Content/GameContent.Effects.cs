/*
 * Fills in the RegisterEffects partial hook by forwarding to RegisterEffectBuilders, which hands
 * over CollapseSmoke.CreateTemplate as a delegate rather than a finished template.
 */
using Demolition.Engine.Assets;
using KestrelGame.Base;
using KestrelGame.Content.Levels;

namespace KestrelGame.Content;

public static partial class GameContent
{
    static partial void RegisterEffects() => RegisterEffectBuilders();

    /// <summary>Registers the collapse smoke under <see cref="Const.Effect_yanwu_daota_Path"/>.</summary>
    internal static void RegisterEffectBuilders() =>
        Resources.RegisterBuilder(Const.Effect_yanwu_daota_Path, CollapseSmoke.CreateTemplate);
}
