namespace Quarn;

/// <summary>A private or protected field that template copies carry over, as public fields are.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>
/// Marks an asset type that copies share instead of duplicating (pictures, sounds, clips, fonts).
/// </summary>
public interface ISharedAsset;
