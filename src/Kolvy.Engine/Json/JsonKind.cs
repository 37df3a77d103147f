/*
 * Tags what a JsonNode holds; error messages print these names in lower case.
 */
namespace Kolvy.Engine.Json;

public enum JsonKind { Null, Bool, Number, String, Array, Object }
