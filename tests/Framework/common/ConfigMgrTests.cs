/*
 * Checks ConfigMgr, which builds a table object from the content file named in the type's Cfg
 * attribute, and XmlTool, which turns objects into XML text and back. The nested table types are
 * the inputs: several count the runs of their own Init, and one records the loader's state at that
 * moment, so a test can read the order of loading from the returned object. The ConfigMgr tests
 * write their files through Make, then hand a new manager the fixture's loader and a list of types
 * to preload. The loader's live handle counts show whether a file was given back.
 */
using System.Xml.Serialization;
using Demolition.Engine.Assets;
using Demolition.Engine.Scene;
using KestrelBasic.Common;

namespace Demolition.Framework.Tests.Common;

public class ConfigMgrTests
{
    /// <summary>
    /// Init is private here and public in the other tables, so the manager has to find both kinds.
    /// The total reaches 7 (3 + 4) only if Init runs after the price elements have been read.
    /// </summary>
    [Cfg("Cfg/Shop.xml"), XmlRoot("shop")]
    public class ShopTable
    {
        [XmlElement("price")] public List<int> prices = new();
        public string title = "";
        [XmlIgnore] public int inits;
        [XmlIgnore] public int total;
        private void Init() { inits++; total = prices.Sum(); }
    }

    [Cfg("Cfg/Levels.json")]
    public class LevelTable
    {
        public int count;
        public List<string> names { get; set; } = new();
        public int inits;
        /// <summary>
        /// Starts at -1 so that a recorded 0 cannot be confused with Init not having run.
        /// </summary>
        public int loaderHandlesOfShop = -1;
        public void Init()
        {
            inits++;
            loaderHandlesOfShop = World.Current.FindObjectOfType<AssetLoader>()!.LiveCount("Cfg/Shop.xml");
        }
    }

    [Cfg("Cfg/Arm.asset")]
    public class ArmTable : DataAsset
    {
        public float reach;
        public List<int> joints = new();
        [System.Text.Json.Serialization.JsonIgnore] public int inits;
        public void Init() => inits++;
    }

    [Cfg("Cfg/Plain.XML")]
    public class CaseTable
    {
        public int inits;
        public void Init() => inits++;
    }

    public class NoAttribute { }

    [Cfg("Cfg/Derived.json")]
    public class BaseWithAttribute { }

    /// <summary>
    /// The attribute sits on the base class alone, and the lookup must not inherit it: the expected
    /// error names DerivedWithout.
    /// </summary>
    public class DerivedWithout : BaseWithAttribute { }

    [Cfg("Cfg/Missing.json")]
    public class MissingFile { }

    [Cfg("Cfg/Broken.xml"), XmlRoot("shop")]
    public class BrokenXml { }

    private static CommonFixture Make()
    {
        // Cfg/Missing.json is left unwritten on purpose, and Cfg/Broken.xml stops inside a closing
        // tag. The caller owns the fixture and must dispose it.
        var f = new CommonFixture();
        f.Write("Cfg/Shop.xml", "<shop><price>3</price><price>4</price><title>Tools</title></shop>");
        f.Write("Cfg/Levels.json", "{\"count\": 2, \"names\": [\"hall\", \"tower\"]}");
        f.Write("Cfg/Arm.asset", "{\"$class\": \"ArmTable\", \"reach\": 4.5, \"joints\": [1, 2]}");
        f.Write("Cfg/Plain.XML", "not read");
        f.Write("Cfg/Broken.xml", "<shop><price>3</pr");
        return f;
    }

    [Fact]
    public void Tables_read_from_xml_json_and_a_data_asset_are_cached_reloaded_and_release_their_files()
    {
        using var f = Make();
        var mgr = new ConfigMgr(f.Loader, new List<Type>());

        var shop = mgr.Get<ShopTable>()!;
        Assert.Equal(new[] { 3, 4 }, shop.prices);
        Assert.Equal(("Tools", 7, 1), (shop.title, shop.total, shop.inits));
        var levels = mgr.Get<LevelTable>()!;
        Assert.Equal(new[] { "hall", "tower" }, levels.names);
        Assert.Equal((2, 1), (levels.count, levels.inits));
        var arm = mgr.Get<ArmTable>()!;
        Assert.Equal((4.5f, 1), (arm.reach, arm.inits));

        Assert.Same(shop, mgr.Get(typeof(ShopTable)));
        // A reload builds a new object even though one is cached; the handle counts below must be
        // 0 after both loads.
        Assert.NotSame(shop, mgr.Get<ShopTable>(reload: true));
        Assert.Equal(0, f.Loader.LiveCount("Cfg/Shop.xml"));
        Assert.Equal(0, f.Loader.LiveCount("Cfg/Arm.asset"));

        // The table is a copy: editing it leaves the packaged asset as it was.
        arm.joints.Add(9);
        // This load takes a handle of the test's own, so the test has to release it. The joints
        // are still 1, 2 although 9 was added to the table.
        var packaged = f.Loader.Load<ArmTable>("Cfg/Arm.asset");
        Assert.Equal(new[] { 1, 2 }, packaged.As<ArmTable>()!.joints);
        packaged.Release();

        mgr.Remove<ArmTable>();
        Assert.NotSame(arm, mgr.Get<ArmTable>());
        // Removing a type that was never loaded must pass quietly.
        mgr.Remove(typeof(NoAttribute));
    }

    [Fact]
    public void Preloads_hold_their_files_until_the_last_has_loaded()
    {
        using var f = Make();
        var mgr = new ConfigMgr(f.Loader, new List<Type> { typeof(ShopTable), typeof(LevelTable) });
        var levels = mgr.Get<LevelTable>()!;
        // LevelTable.Init saw one live handle on the shop file, so the preload of ShopTable had
        // not yet let go of it. The count falls to 0 and the queue empties once the whole list is
        // done.
        Assert.Equal(1, levels.loaderHandlesOfShop);
        Assert.Equal(0, f.Loader.LiveCount("Cfg/Shop.xml"));
        Assert.Equal(0, mgr.QueuedHandles);
        Assert.Equal(1, mgr.Get<ShopTable>()!.inits);

        // Loaded after construction: released at once.
        Assert.Equal(0, mgr.Get<LevelTable>(reload: true)!.loaderHandlesOfShop);
    }

    [Fact]
    public void A_suffix_in_other_letter_case_gives_a_default_table_with_Init_called()
    {
        using var f = Make();
        var mgr = new ConfigMgr(f.Loader, new List<Type>());
        // The file holds "not read", which is no XML, so a table with Init run once shows that the
        // text was never parsed.
        Assert.Equal(1, mgr.Get<CaseTable>()!.inits);
        Assert.Equal(0, f.Loader.LiveCount("Cfg/Plain.XML"));
    }

    [Fact]
    public void Types_without_their_own_attribute_or_file_give_none_and_a_logged_error()
    {
        using var f = Make();
        var mgr = new ConfigMgr(f.Loader, new List<Type>());
        Assert.Null(mgr.Get<NoAttribute>());
        Assert.Null(mgr.Get<DerivedWithout>());
        Assert.Null(mgr.Get<MissingFile>());
        Assert.Contains("NoAttribute no CfgAttribute", f.Errors);
        Assert.Contains("DerivedWithout no CfgAttribute", f.Errors);
        Assert.Contains(f.Errors, e => e.Contains("Missing.json") && e.Contains("cannot be read"));
    }

    [Fact]
    public void A_malformed_file_fails_as_the_serializer_reports_it_and_its_handle_still_goes_back()
    {
        using var f = Make();
        var mgr = new ConfigMgr(f.Loader, new List<Type>());
        Assert.Throws<InvalidOperationException>(() => mgr.Get<BrokenXml>());
        // The exception must not skip the release, or the file would stay held after the failed
        // load.
        Assert.Equal(0, f.Loader.LiveCount("Cfg/Broken.xml"));
        Assert.Equal(0, mgr.QueuedHandles);
    }

    public class Point
    {
        public int x;
        public int y;
    }

    [Fact]
    public void XmlTool_round_trips_with_a_root_name_and_answers_none_for_nothing()
    {
        Assert.Null(XmlTool.SaveToXml(null));
        Assert.Null(XmlTool.LoadFromXml("", typeof(Point)));
        Assert.Null(XmlTool.LoadFromXml(null, typeof(Point)));

        var xml = XmlTool.SaveToXml(new Point { x = 3, y = -1 })!;
        // The closing bracket is left out of the match because the root element may carry
        // attributes.
        Assert.Contains("<Point", xml);
        var back = (Point)XmlTool.LoadFromXml(xml, typeof(Point))!;
        Assert.Equal((3, -1), (back.x, back.y));
        Assert.Contains("<spot", XmlTool.SaveToXml(new Point(), "spot"));
        // An empty root name counts as no name, so the type's name is used.
        Assert.Contains("<Point", XmlTool.SaveToXml(new Point(), ""));
    }

    [Fact]
    public void XmlTool_does_not_expand_document_type_entities()
    {
        // If the entity were expanded, x would read as 1. The load has to throw instead.
        const string xml = "<?xml version=\"1.0\"?><!DOCTYPE Point [<!ENTITY big \"1\">]><Point><x>&big;</x></Point>";
        Assert.Throws<InvalidOperationException>(() => XmlTool.LoadFromXml(xml, typeof(Point)));
    }
}
