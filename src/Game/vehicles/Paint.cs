using Motorworld.Platform.Core;
using Motorworld.Platform.Mathematics;
using Motorworld.Platform.UI;

namespace Motorworld.Vehicles;

/// <summary>The paint screen of the upgrade shop, as a swatch hands it a colour.</summary>
public interface IPaintShop
{
    void changeColor(float r, float g, float b, float a);
}

/// <summary>A colour swatch of the upgrade shop: tints while pressed, hands its colour to the shop on release.</summary>
public sealed class Paint : Component, IPointerDownHandler, IPointerUpHandler
{
    public Image? img;
    public IPaintShop? upgrade;
    public Color color = Color.White;

    protected override void Start()
    {
        img ??= GetComponent<Image>();
        upgrade ??= FindObjectOfType<IPaintShop>();
        if (img is not null) color = img.color;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (img is not null) img.color = new Color(0.5f, 0.5f, 0.5f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (img is not null) img.color = color;
        upgrade?.changeColor(color.r, color.g, color.b, color.a);
    }

    public Color getColor() => color;
}
