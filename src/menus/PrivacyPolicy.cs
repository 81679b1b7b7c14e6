using LittleTrains.Platform;

namespace LittleTrains.Menus;

/// <summary>Opens and closes a privacy panel anywhere, hiding a set of buttons while it is open.</summary>
public class PrivacyPolicy : Script
{
    public Entity PrivacyImage = null!;
    public Entity CloseBtns = null!;
    public Entity[] arrayOfButtonsToHide = Array.Empty<Entity>();

    public void PrivacyPolicyCalling()
    {
        PrivacyImage.SetActive(true);
        CloseBtns.SetActive(true);
        foreach (var b in arrayOfButtonsToHide) b.SetActive(false);
    }

    public void CloseBtn() => Close();

    public void YesPolicyebtnBtn() => Close();

    private void Close()
    {
        PrivacyImage.SetActive(false);
        CloseBtns.SetActive(false);
        foreach (var b in arrayOfButtonsToHide) b.SetActive(true);
    }
}
