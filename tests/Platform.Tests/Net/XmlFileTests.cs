/*
 * Checks XmlFile's path selection and its refusal of unwanted input, which surfaces as an
 * XmlException from Parse.
 */
using System.Xml;
using Platform.Net;

namespace Platform.Tests.Net;

public class XmlFileTests
{
    [Fact]
    public void A_simple_path_selects_the_named_children_of_the_named_root_in_order_and_by_case()
    {
        var doc = XmlFile.Parse("""<LOAD><Img n="1"/><Other n="x"/><Img n="2"/><img n="lower"/></LOAD>""");
        // The lower-case img is passed over because names match by case.
        Assert.Equal(["1", "2"], doc.Select("LOAD/Img").Select(e => XmlFile.Attribute(e, "n")));
        Assert.Empty(doc.Select("load/Img"));
        Assert.Null(XmlFile.Attribute(doc.Select("LOAD/Img").First(), "missing"));
    }

    /// <summary>
    /// The first two are well formed but carry a DTD, and &amp;b; would expand to just 8 x 10 = 80
    /// characters. The last two break the XML grammar.
    /// </summary>
    [Theory]
    [InlineData("""<?xml version="1.0"?><!DOCTYPE l [<!ENTITY a "aaaaaaaaaa"><!ENTITY b "&a;&a;&a;&a;&a;&a;&a;&a;">]><LOAD>&b;</LOAD>""")]
    [InlineData("""<!DOCTYPE LOAD SYSTEM "file:///etc/passwd"><LOAD/>""")]
    [InlineData("<LOAD><Img></LOAD>")]
    [InlineData("not xml")]
    public void Documents_with_a_dtd_or_broken_ones_are_refused(string text) =>
        Assert.ThrowsAny<XmlException>(() => XmlFile.Parse(text));

    [Fact]
    public void A_document_over_the_limit_is_refused() =>
        Assert.Throws<XmlException>(() => XmlFile.Parse("<LOAD>" + new string('x', 2000) + "</LOAD>", maxChars: 1000));
}
