using System.Security.Cryptography;
using System.Text;
using Verdigo.Engine;

namespace Verdigo.Tests.Store;

/// <summary>Store files made from the format alone, with the platform's Base64 and MD5 rather than the game's helpers.</summary>
internal static class StoreKit
{
    public static string Salt => Deployment.StoreSalt;

    public static string Base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The whole text of a signed store file for a payload in JSON text.</summary>
    public static string SignedFile(string payloadJson, string? salt = null)
    {
        var d = Base64(payloadJson);
        return "{\"v\":1,\"d\":\"" + d + "\",\"s\":\"" + Md5Hex(d + (salt ?? Salt)) + "\"}";
    }

    public static string BagPath(HeadlessHost host, string id) => Path.Combine(host.DataDir, "Bag", id + ".json");

    public static void WriteBagFile(HeadlessHost host, string id, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BagPath(host, id))!);
        File.WriteAllText(BagPath(host, id), text);
    }

    /// <summary>The payload of a store file as the format defines it: Base64 of "d" decoded and parsed.</summary>
    public static OrderedDictionary<string, object?> ReadPayload(string path)
    {
        var file = Json.ParseObject(File.ReadAllText(path));
        return Json.ParseObject(Encoding.UTF8.GetString(Convert.FromBase64String((string)file["d"]!)));
    }

    /// <summary>The payload's JSON text of a store file's text.</summary>
    public static string ReadPayloadText(string fileText) =>
        Encoding.UTF8.GetString(Convert.FromBase64String((string)Json.ParseObject(fileText)["d"]!));

    public static string NewTempDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "verdigo-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
