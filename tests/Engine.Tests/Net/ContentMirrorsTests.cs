using Kelvora.Engine.Net;

namespace Kelvora.Engine.Tests.Net;

public class ContentMirrorsTests
{
    [Theory]
    [InlineData("http://a/update/x.bundle", new[] { "http://a/update/x.bundle", "http://b:81/update/x.bundle", "http://c/cdn/update/x.bundle" })]
    [InlineData("http://b:81/version?key=k", new[] { "http://a/version?key=k", "http://b:81/version?key=k", "http://c/cdn/version?key=k" })]
    [InlineData("http://c/cdn", new[] { "http://a", "http://b:81", "http://c/cdn" })]
    [InlineData("http://ab/update/x.bundle", new[] { "http://ab/update/x.bundle" })]
    [InlineData("http://elsewhere/x", new[] { "http://elsewhere/x" })]
    public void A_url_on_any_mirror_is_offered_on_every_mirror_in_order_and_other_urls_as_given(string url, string[] expected)
    {
        var mirrors = new ContentMirrors(["http://a", "http://b:81", "http://c/cdn"]);
        Assert.Equal(expected, mirrors.Alternatives(url));
    }

    [Fact]
    public void The_mirror_that_answered_is_tried_first_then_the_others_in_their_order()
    {
        var mirrors = new ContentMirrors(["http://a", "http://b", "http://c"]);
        mirrors.Answered("http://b/update/catalog/x.hash");
        Assert.Equal(["http://b/y", "http://c/y", "http://a/y"], mirrors.Alternatives("http://a/y"));
    }

    [Theory]
    [InlineData("http://a/")]
    [InlineData("file:///etc")]
    [InlineData("a")]
    public void A_mirror_that_is_not_a_plain_http_base_is_refused(string host) =>
        Assert.Throws<ArgumentException>(() => new ContentMirrors(["http://ok", host]));
}
