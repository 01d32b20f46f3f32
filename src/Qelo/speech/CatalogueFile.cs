using System.Text;
using System.Text.Json.Nodes;

namespace Qelo;

/// <summary>Reads the array that a packaged JSON catalogue holds under one member.</summary>
public static class CatalogueFile
{
    /// <summary>The array, or null (with a "fail" line) when the file is missing, not JSON or lacks the array.</summary>
    public static JsonArray? ReadArray(IAssetReader? assets, string path, string member, Logger log)
    {
        if (assets == null)
        {
            log.W?.Log("fail ReadCatalogue (" + path + ") no asset reader");
            return null;
        }
        try
        {
            string text = Encoding.UTF8.GetString(assets.ReadAssetFile(path)).TrimStart('\uFEFF');
            if (JsonNode.Parse(text) is JsonObject root && root[member] is JsonArray array) return array;
            log.W?.Log("fail ReadCatalogue (" + path + ") no array (" + member + ")");
        }
        catch (Exception e)
        {
            log.W?.Log("fail ReadCatalogue (" + path + ") " + e.Message);
        }
        return null;
    }
}
