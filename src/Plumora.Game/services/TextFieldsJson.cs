using System.Text.Json.Serialization;

namespace Plumora.Game;

/// <summary>
/// Objects of text fields (request bodies, the token file), written by code made at build time: no
/// reflection at first use, and the tools' native build can write them too.
/// </summary>
[JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class TextFieldsJson : JsonSerializerContext;
