using System.Text;
using System.Text.Json;
using Zumbix.Cloud.Database;

namespace Zumbix.Game.Social;

/// <summary>
/// A referral: written by the invited player's game under the inviter, and read back from the
/// notification the back end leaves for the inviter.
/// </summary>
public sealed class InvitedFriendJoined
{
    public string? inviterID;
    public string? invitedID;
    public string? invitedDisplayName;
    public long timeStamp;
    public bool receiverSeen;
    public int amount;

    /// <summary>The record as raw JSON, its members in the order the back end and the rules expect.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("inviterID", inviterID);
            w.WriteString("invitedID", invitedID);
            w.WriteString("invitedDisplayName", invitedDisplayName);
            w.WriteNumber("timeStamp", timeStamp);
            w.WriteBoolean("receiverSeen", receiverSeen);
            w.WriteNumber("amount", amount);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>A notification as the inviter's game reads it: only these four members, each optional.</summary>
    public static InvitedFriendJoined ReadNotification(DataSnapshot entry) => new()
    {
        amount = entry.GetInt32("amount"),
        inviterID = entry.GetString("inviterID"),
        invitedID = entry.GetString("invitedID"),
        receiverSeen = entry.GetBoolean("receiverSeen"),
    };
}
