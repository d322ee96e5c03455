using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavlo.Server.Protocol;

// The operator grants' records (additions a client that does not know them never calls) are in src/Tavlo.Wire.

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, IncludeFields = true)]
[JsonSerializable(typeof(OperatorGrantListResponseData))]
[JsonSerializable(typeof(OperatorGrantClaimRequest))]
[JsonSerializable(typeof(OperatorGrantAckRequest))]
[JsonSerializable(typeof(OperatorGrantAckResponseData))]
internal sealed partial class GrantJson : JsonSerializerContext
{
}
