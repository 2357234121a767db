namespace Varesh.App.Tests.Store;

public sealed class BundleDatabaseTests
{
    private static BundleData Full(string id) => new()
    {
        id = id,
        name = "Name & <more>",
        image = "https://h/t.png",
        android = "https://h/b",
        ios = "https://h/i",
        header = "Header",
        description = "Line one\nline \"two\"",
        updatetime = "2026-01-01 10:00:00",
        status = "1",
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

    private static BundleData Only(string records, List<string>? notices = null) =>
        BundleDatabase.FromXml($"<?xml version=\"1.0\"?><BundleDatabase><bundleList><BundleData>{records}</BundleData></bundleList></BundleDatabase>", notices is null ? null : notices.Add).bundleList.Single();

    [Theory]
    [InlineData("<id>1</id><header>H</header><name>N</name><updatetime>t</updatetime><status>live</status>")]
    [InlineData("<status>live</status><updatetime>t</updatetime><header>H</header><name>N</name><id>1</id>")]
    [InlineData("<id>1</id><colour>red</colour><name>N</name><header>H</header><updatetime>t</updatetime><status>live</status>")]
    [InlineData("<extra><name>not this</name></extra><id>1</id><name>N</name><x:name xmlns:x=\"urn:other\">not this</x:name><header>H</header><!-- note --><updatetime>t</updatetime><status>live</status>")]
    [InlineData("<id>1</id><name><![CDATA[N]]></name><header>H</header><updatetime>t</updatetime><status>live</status><image>https://h/t.png</image><image2>x</image2>")]
    public void A_record_is_read_by_element_name_in_any_order_past_unknown_elements(string fields)
    {
        var record = Only(fields);
        Assert.Equal(("1", "N", "H", "t", "live"), (record.id, record.name, record.header, record.updatetime, record.status));
        Assert.Null(record.android);
    }

    [Fact]
    public void A_repeated_field_keeps_the_first_and_says_so()
    {
        var notices = new List<string>();
        var record = Only("<id>1</id><name>First</name><name>Second</name>", notices);
        Assert.Equal("First", record.name);
        Assert.Equal("Record 0 of the catalogue has more than one <name>; the first is kept", Assert.Single(notices));
    }

    [Fact]
    public void Records_past_unknown_siblings_keep_their_place_and_blank_values_stay()
    {
        var db = BundleDatabase.FromXml("<BundleDatabase><note/><bundleList><BundleData><id>1</id></BundleData><other/><BundleData><id>2</id><name>  </name></BundleData></bundleList></BundleDatabase>");
        Assert.Equal(["1", "2"], db.bundleList.Select(r => r.id));
        Assert.Equal("  ", db.bundleList[1].name);
    }

    [Theory]
    [InlineData("")]
    [InlineData("<BundleDatabase><bundleList>")]
    [InlineData("<Catalogue><bundleList/></Catalogue>")]
    [InlineData("<!DOCTYPE BundleDatabase [<!ENTITY e \"x\">]><BundleDatabase/>")]
    public void A_document_that_is_not_the_form_is_refused(string xml) =>
        Assert.Throws<InvalidOperationException>(() => BundleDatabase.FromXml(xml));
}
