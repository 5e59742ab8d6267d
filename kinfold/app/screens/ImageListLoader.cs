using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// A panel of pictures from the game server: fetches the list of addresses under <see cref="key"/>
/// ("GetListOfImages.jsp"), downloads every picture through <see cref="DownloadManager"/> and,
/// once all of them have arrived, shows them one at a time with next and back. A list that is
/// empty, refused, or with a picture that never arrives is never shown. One list a run.
/// </summary>
public class ImageListLoader : GameBehaviour
{
    public const string Page = "GetListOfImages.jsp";

    /// <summary>The list's key on the server.</summary>
    public string key = "";
    /// <summary>Shown once the pictures are ready.</summary>
    public GameObject? panel;
    public Image? image;
    public GameObject? next;
    public GameObject? back;
    /// <summary>The pictures, in the order their downloads finished.</summary>
    public List<Sprite> sprites = new();
    /// <summary>The number of addresses in the reply.</summary>
    public int imageCount;
    /// <summary>The picture shown.</summary>
    public int index;
    /// <summary>"2 / 3" under the picture; may be absent.</summary>
    public Text? pageText;

    /// <summary>An image list has been shown in this run.</summary>
    public static bool showed;

    protected override void Start()
    {
        if (!showed) StartTask(Fetch(key));
    }

    private IEnumerator Fetch(string listKey)
    {
        Log.Info("Trying to GetListOfImages  key " + listKey);
        var form = new WebForm();
        form.AddField("key", listKey);
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        using var request = RequestManager.Post(ConfigFile.SERVER_URL + Page, form);
        yield return request.Send();
        if (!RequestManager.Succeeded(request, out var error))
        {
            Log.Error("GetListOfImages " + error);
            yield break;
        }
        if (!RequestManager.TryReadReply<ImageListReply>(request, out var reply, out error))
        {
            Log.Error("GetListOfImages " + error);
            yield break;
        }
        Log.Info("GetListOfImages: " + RequestManager.ReplyForLog(request));
        if (!RequestManager.IsNoError(reply.Error))
        {
            Log.Error("GetListOfImages " + reply.Error);
            yield break;
        }
        Load(reply.ImageUrls ?? new List<string?>());
    }

    /// <summary>Downloads every address of a received list; the panel shows when the last picture is in.</summary>
    internal void Load(IReadOnlyList<string?> urls)
    {
        sprites = new List<Sprite>();
        imageCount = urls.Count;
        foreach (var url in urls) DownloadManager.Download(url, null, OnImage);
    }

    private void OnImage(DownloadTask task)
    {
        // The panel may be gone before its pictures are; the texture stays the cache's.
        if (!IsAlive || task.texture is not { } tex) return;
        sprites.Add(Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f)));
        if (sprites.Count == imageCount) Setup();
    }

    private void Setup()
    {
        index = 0;
        ShowImage();
        if (panel != null) panel.SetActive(true);
        showed = true;
    }

    private void ShowImage()
    {
        if (back != null) back.SetActive(index > 0);
        if (next != null) next.SetActive(index < sprites.Count - 1);
        if (image != null && index >= 0 && index < sprites.Count)
        {
            image.PreserveAspect = true;
            image.Sprite = sprites[index];
        }
        if (pageText != null) pageText.Value = sprites.Count > 0 ? (index + 1) + " / " + sprites.Count : "";
    }

    /// <summary>The next button: the next picture, never past the last.</summary>
    public void OnNext()
    {
        index = Math.Min(index + 1, sprites.Count - 1);
        ShowImage();
    }

    /// <summary>The back button: the picture before, never before the first.</summary>
    public void OnBack()
    {
        index = Math.Max(index - 1, 0);
        ShowImage();
    }

    /// <summary>The close button: the list goes out of the way; the screen around it stays as it was.</summary>
    public void Close() => GameObject.SetActive(false);
}
