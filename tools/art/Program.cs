using Kinfold.Tools.Art;

// Draws the game's images and sounds into assets/. Run by hand from the repository:
//   dotnet run -c Release --project tools/art [-- ui|pictures|sound|account|road|game|feedback]
//   dotnet run -c Release --project tools/art -- preview SHEET.png SCALE FILE...   (a sheet to look at)
var what = args.Length > 0 ? args[0] : "all";
if (what == "preview")
{
    Preview.Sheet(args[1], float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args.Skip(3));
    return;
}
var root = Paint.FindAssets();
if (what is "all" or "ui") UiArt.Draw(root);
if (what is "all" or "sound") Sounds.Write(root);
if (what is "all" or "pictures") Pictures.Draw(root);
if (what is "all" or "account") AccountArt.Draw(root);
if (what is "all" or "road") RoadArt.Draw(root);
if (what is "all" or "game") GameArt.Draw(root);
if (what is "all" or "feedback") FeedbackArt.Draw(root);
