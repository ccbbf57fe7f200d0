namespace ChatStory.Runtime;

/// <summary>Something drawn with a colour (an image or a label).</summary>
public abstract class Graphic : Component
{
    public Rgba color = Rgba.White;
}
