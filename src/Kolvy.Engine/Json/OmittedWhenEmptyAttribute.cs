namespace Kolvy.Engine.Json;

/// <summary>
/// A list field the serializer leaves out while it is empty (or none): a record that carries one beside its
/// fixed keys writes those keys alone until the list holds something. On read a missing key keeps the field's
/// initial value, as for any field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class OmittedWhenEmptyAttribute : Attribute;
