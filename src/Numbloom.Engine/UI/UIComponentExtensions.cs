namespace Numbloom.Engine;

public static class UIComponentExtensions
{
    extension(Component component)
    {
        /// <summary>The rect transform of a UI component's object.</summary>
        public RectTransform rectTransform => component.gameObject.rectTransform;
    }
}
