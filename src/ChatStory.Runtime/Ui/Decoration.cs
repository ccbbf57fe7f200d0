namespace ChatStory.Runtime;

/// <summary>Marks a node drawn only for its look (a logo, an avatar's initial): assistive technologies skip it and all it holds.</summary>
public sealed class Decoration : Component
{
}
