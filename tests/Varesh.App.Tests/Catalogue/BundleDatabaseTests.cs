namespace Varesh.App.Tests.Catalogue;

public sealed class BundleDatabaseTests
{
    private static BundleData Full(string id) => new()
    {
        id = id, name = "Name & <more>", image = "https://h/t.png", android = "https://h/b", ios = "https://h/i",
        header = "Header", description = "Line one\nline \"two\"", updatetime = "2026-01-01 10:00:00", status = "1",
    };

    [Fact]
    public void The_xml_form_has_the_declaration_indentation_and_namespaces_and_fields_in_order()
    {
        var db = new BundleDatabase { bundleList = [Full("1")] };
        var xml = db.ToXml().Replace("\r\n", "\n");
        var lines = xml.Split('\n');
        Assert.Equal("<?xml version=\"1.0\" encoding=\"utf-8\"?>", lines[0]);
        Assert.Equal("<BundleDatabase xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xmlns:xsd=\"http://www.w3.org/2001/XMLSchema\">", lines[1]);
        Assert.Equal("  <bundleList>", lines[2]);
        Assert.Equal("    <BundleData>", lines[3]);
        Assert.Equal("      <id>1</id>", lines[4]);
        Assert.Equal("      <name>Name &amp; &lt;more&gt;</name>", lines[5]);
        var order = new[] { "id", "name", "image", "android", "ios", "header", "description", "updatetime", "status" };
        var positions = order.Select(f => xml.IndexOf($"<{f}>", StringComparison.Ordinal)).ToArray();
        Assert.Equal(positions.Order(), positions);
    }

    [Fact]
    public void A_field_without_a_value_has_no_element_and_an_empty_one_an_empty_element()
    {
        var db = new BundleDatabase { bundleList = [new BundleData { id = "1", name = "" }] };
        var xml = db.ToXml();
        Assert.Contains("<name />", xml);
        Assert.DoesNotContain("<image", xml);

        var back = BundleDatabase.FromXml(xml).bundleList.Single();
        Assert.Equal("", back.name);
        Assert.Null(back.image);
    }

    [Fact]
    public void Zero_records_and_a_missing_list()
    {
        var xml = new BundleDatabase().ToXml();
        Assert.Contains("<bundleList />", xml);
        Assert.Empty(BundleDatabase.FromXml(xml).bundleList);
        Assert.Empty(BundleDatabase.FromXml("<?xml version=\"1.0\"?><BundleDatabase />").bundleList);
    }

    [Fact]
    public void Records_round_trip_field_for_field_in_order()
    {
        var db = new BundleDatabase { bundleList = [Full("1"), Full("2"), new BundleData { id = "3" }] };
        var back = BundleDatabase.FromXml(db.ToXml());
        Assert.Equal(db.ToXml(), back.ToXml());
        Assert.Equal(["1", "2", "3"], back.bundleList.Select(b => b.id));
        Assert.Equal("Line one\nline \"two\"", back.bundleList[0].description);
    }

    [Theory]
    [InlineData("1", 0)]
    [InlineData("12", 11)]
    [InlineData("x", null)]
    public void The_file_index_is_the_id_less_one(string id, int? index) => Assert.Equal(index, new BundleData { id = id }.FileIndex);
}
