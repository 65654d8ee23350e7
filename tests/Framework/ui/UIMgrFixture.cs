using Demolition.Engine.Assets;
using Demolition.TestSupport;
using KestrelBasic.UI;

namespace Demolition.Framework.Tests.UI;

/// <summary>A world with the UI root, the test panels' builders, an asset loader and a UI manager; records log lines.</summary>
internal sealed class UIMgrFixture : HeadlessWorld
{
    public readonly AssetLoader Loader;
    public readonly UIMgr Mgr;

    /// <param name="beforeManager">Runs in the fixture's world before the UI root and the manager are made.</param>
    public UIMgrFixture(int width = 1920, int height = 1080, bool withRoot = true, Action? beforeManager = null) : base(width: width, height: height)
    {
        UIMgrTests.RegisterTemplates();
        UIBaseTests.RegisterTemplates();
        beforeManager?.Invoke();
        if (withRoot) UIRootBuilder.Create(World);
        Loader = AssetLoader.Create(World);
        Mgr = new UIMgr(Loader);
    }

    public List<string> Errors => Log.Errors;
}
