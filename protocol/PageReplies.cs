using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinfold;

// The replies of the game server's pages, as plain data: public fields in wire order, the game's
// names. The game reads them with its own reader; the server writes them with the serializer,
// leaving a null member out, so a reply carries only what its page says.
#pragma warning disable IDE1006 // the wire names are lower case

/// <summary>The generic reply of the account pages; <see cref="Error"/> is empty or missing on success.</summary>
public class ServerReply
{
    /// <summary>Not read by the game.</summary>
    public string? Message;
    public string? Error;
    /// <summary>
    /// Where a one-time code went: "sent" (mailed), "console" (the server's console, for whoever runs
    /// it), "device" (handed back in <see cref="code"/> by the desktop's own server). A server that
    /// names none mails.
    /// </summary>
    public string? mail;
    /// <summary>The one-time code itself, from the desktop's own server alone; never logged.</summary>
    public string? code;
    /// <summary>The secret that binds a code to this device: shown again to check and confirm it and to set a new password; never logged.</summary>
    public string? ticket;
    /// <summary>A session token the server issued; kept in the credential store, never logged.</summary>
    public string? token;
}

/// <summary>The reply of "CheckUserVerify.jsp": the state of the one-time code sent to an address.</summary>
public class CheckVerifyReply
{
    /// <summary>"success" once the code was confirmed; "pending", "expired" or "none" otherwise.</summary>
    public string? status;
    /// <summary>The code's expiry: Unix milliseconds in UTC, in decimal.</summary>
    public string? expireTime;
    /// <summary>Seconds until the next status request.</summary>
    public int retryDuration;

    /// <summary>The expiry in local time; the smallest date-time when <see cref="expireTime"/> is no usable number.</summary>
    [JsonIgnore]
    public DateTime ExpireDateTime => TryGetExpireDateTime(out var at) ? at : DateTime.MinValue;

    /// <summary>False, leaving the caller's expiry as it was, for a missing or non-decimal <see cref="expireTime"/>.</summary>
    public bool TryGetExpireDateTime(out DateTime local)
    {
        local = DateTime.MinValue;
        if (string.IsNullOrEmpty(expireTime)
            || !long.TryParse(expireTime, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var ms)
            || ms < -62135596800000L || ms > 253402300799999L)
            return false;
        local = ProfileAction.FromUnixTime(ms);
        return true;
    }
}

/// <summary>
/// The reply of the pages that hand back the player's profile ("Login.jsp", "UploadGameData.jsp"):
/// the profile and the events in the form each side keeps them.
/// </summary>
public class ProfileReply<TProfile, TEvent>
{
    /// <summary>The server's profile of the player; its <c>PlayerId</c> becomes the player id.</summary>
    public TProfile? Profile;
    /// <summary>The server's current game events.</summary>
    public List<TEvent>? GameEvents;
    /// <summary>Empty or missing on success, else the server's message.</summary>
    public string? Error;
    /// <summary>This device's session token for the player, when the page hands one out.</summary>
    public string? token;
}

public enum ProductType { unknown = 0, avatar = 1, building = 2 }

/// <summary>Something the player can buy with gems: an avatar or a building.</summary>
public class Product
{
    /// <summary>The product id; for an avatar also the name of its model and portrait.</summary>
    public string Id = "";
    /// <summary>Price in gems.</summary>
    public int Cost;
    public ProductType productType;

    public override string ToString() => Id + " (" + productType + ", " + Cost + ")";
}

/// <summary>The reply of "GetProducts.jsp".</summary>
public class ServerProductReply
{
    public List<Product?>? Products;
    /// <summary>Not used: the profile snapshot says what the player owns.</summary>
    public List<string?>? Owned;
    public string? Error;
}

/// <summary>The reply of "GetConfig.jsp": the server's variables.</summary>
public class ConfigVariableReply
{
    /// <summary>Written with its point ("1.0"), and left out of a refusal.</summary>
    [JsonConverter(typeof(PointedNumber)), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)]
    public double MultiVersion;
    public List<ConfigVariable?>? Variables;
    public List<RewardConfig?>? DailyRewards;
    public string? Error;
}

public class ConfigVariable
{
    public string? key;
    public string? value;
}

public class RewardConfig
{
    public int rank;
    public int gems;
    public int electrons;
}

/// <summary>The reply of "GetListOfImages.jsp".</summary>
public class ImageListReply
{
    public List<string?>? ImageUrls;
    public string? Error;
}

/// <summary>A number written as the game's writer writes it: with a point when it would show none ("1.0").</summary>
public sealed class PointedNumber : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.GetDouble();

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        writer.WriteRawValue(double.IsFinite(value) && !text.Contains('.') && !text.Contains('E') ? text + ".0" : text);
    }
}
#pragma warning restore IDE1006
