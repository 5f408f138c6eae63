namespace Varn.Runtime.Troops;

/// <summary>A figure sprite that fires its attached particle (an arrow volley) on the trigger frame, except in crowded views.</summary>
public class TextureSheetAnimationArchery : TextureSheetAnimation
{
    public override void UpdateAnimation()
    {
        base.UpdateAnimation();
        if (!ManySquaresOnScreen) FireAttachedParticle();
    }
}
