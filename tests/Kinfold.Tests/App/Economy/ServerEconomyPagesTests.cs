/*
 * Posts forms straight to the economy pages and checks the replies for image lists, missing fields
 * and the catalogue. The tests go through Post, which starts the host on an empty scene, sends the
 * form and returns the body. Post asserts that the request itself succeeded, so a page reports its
 * errors in the JSON Error field and not as a failed request.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Economy;

/// <summary>The server's economy pages answer as the game server does.</summary>
public class ServerEconomyPagesTests : ServerAppTest
{
    private string Post(string page, params (string name, string value)[] fields)
    {
        Host.Start("Empty");
        var form = new WebForm();
        foreach (var (n, v) in fields) form.AddField(n, v);
        // A form that names a player also gets that player's token; one without a guid, such as
        // the image list's, is sent without.
        if (form.FieldValue("guid") is { } player) form.AddField("token", TokenOf(player));
        using var request = Run(RequestManager.Post(ConfigFile.SERVER_URL + page, form));
        Assert.True(RequestManager.Succeeded(request, out var error), error);
        return request.Text!;
    }

    private sealed class ImageListReply
    {
        /// <summary>
        /// Starts as null, so a field missing from the reply differs from an empty list.
        /// </summary>
        public List<string>? ImageUrls = null;
        public string? Error = null;
    }

    [Fact]
    public void The_demo_image_list_names_three_pictures_it_serves_and_an_unknown_key_is_an_error()
    {
        var reply = Json.Deserialize<ImageListReply>(Post("GetListOfImages.jsp", ("key", Kinfold.Server.Economy.DemoImageList), ("bundle", "b")))!;
        Assert.Equal("", reply.Error);
        Assert.Equal(3, reply.ImageUrls!.Count);
        Assert.EndsWith("/images/demo_island.png", reply.ImageUrls[0]);
        // Loads each address as a texture, which shows that the server really serves the pictures
        // it lists.
        foreach (var url in reply.ImageUrls)
        {
            using var r = Run(RequestManager.GetTexture(url));
            Assert.Equal((512, 288), (r.Texture!.Width, r.Texture.Height));
        }

        var unknown = Json.Deserialize<ImageListReply>(Post("GetListOfImages.jsp", ("key", "nope"), ("bundle", "b")))!;
        Assert.Equal("Unknown image list nope", unknown.Error);
        Assert.Empty(unknown.ImageUrls!);
    }

    [Theory]
    [InlineData("GetProducts.jsp", "bundle")]
    [InlineData("GetConfig.jsp", "platform")]
    [InlineData("GetListOfImages.jsp", "key")]
    public void A_page_without_a_needed_field_answers_an_error(string page, string left)
    {
        // Holds the fields of all three pages together, so the one left out is the only one a page
        // can miss.
        var all = new[] { ("guid", "g"), ("bundle", "b"), ("platform", "android"), ("bundle_version", "0.1f"), ("version", "1"), ("key", "demo") };
        var text = Post(page, all.Where(f => f.Item1 != left).ToArray());
        Assert.Contains("\"Error\":\"Missing field " + left + "\"", text);
    }

    [Fact]
    public void The_catalogue_page_sends_types_as_numbers_in_the_stored_order()
    {
        var text = Post("GetProducts.jsp", ("guid", "g"), ("bundle", "b"));
        // Fixes the exact text: types go out as 1 for an avatar and 2 for a building, not as
        // names.
        Assert.StartsWith("{\"Products\":[{\"Id\":\"Alpaca_01\",\"Cost\":0,\"productType\":1},", text);
        Assert.EndsWith("{\"Id\":\"Tower_01\",\"Cost\":150,\"productType\":2}],\"Owned\":[],\"Error\":\"\"}", text);
    }
}
