using Busline.Engine.Rendering;
using Busline.Engine.Scripts;
using Busline.Engine.Ui;

namespace Busline.Game;

/// <summary>
/// The profile editor's names, pictures and flag. A pick previews the picture and remembers it; its
/// save button stores it. The flag also names the country whose paint the garage applies first.
/// </summary>
public partial class Profil : Script
{
    public UiTextEntry COMPANYtext = null!;
    public UiTextEntry nametext = null!;
    public string playername = "";
    public string Companyname = "";
    public UiImage COMPANYImage = null!;
    public UiImage DRIVERIMAGE = null!;
    public UiImage flagimage = null!;
    public List<Picture> Picture = new();
    public List<Picture> DRIVERPIC = new();
    public List<Picture> flagpic = new();

    public void save()
    {
        // Surrounding spaces are never meant; names keep every letter the player typed.
        playername = COMPANYtext.text.Trim();
        Companyname = nametext.text.Trim();
        this.WriteText(Keys.Playername, playername);
        this.WriteText(Keys.CCompanyname, Companyname);
    }

    /// <summary>A pick outside the list (a mis-built button) changes nothing, so it can never be saved.</summary>
    private bool InList(List<Picture> list, int i, string what)
    {
        if (i >= 0 && i < list.Count) return true;
        Log.Warning($"No {what} {i} among {list.Count}; pick ignored.");
        return false;
    }

    public void SelectProfile(int NUMB)
    {
        if (!InList(Picture, NUMB, "logo")) return;
        ProfileIndex = NUMB;
        COMPANYImage.Picture = Picture[ProfileIndex];
    }

    public void SAVEPROFIL()
    {
        COMPANYImage.Picture = Picture[ProfileIndex];
        this.WriteInt(Keys.COMPANYLOGO, ProfileIndex);
    }

    public void SELECTDRIVERPROFIL(int DRIVERNO)
    {
        if (!InList(DRIVERPIC, DRIVERNO, "driver picture")) return;
        DRIVERINDEX = DRIVERNO;
        DRIVERIMAGE.Picture = DRIVERPIC[DRIVERINDEX];
    }

    public void SAVEdRIVER()
    {
        this.WriteInt(Keys.DRIVERIMAGE, DRIVERINDEX);
        DRIVERIMAGE.Picture = DRIVERPIC[DRIVERINDEX];
    }

    public void Selectflag(int flagNo)
    {
        if (!InList(flagpic, flagNo, "flag")) return;
        flagindex = flagNo;
        flagimage.Picture = flagpic[flagindex];
    }

    public void saveflag()
    {
        this.WriteInt(Keys.flagimage, flagindex);
        flagimage.Picture = flagpic[flagindex];
    }

    public void flag(string flagName) => garage.currentCountryName = flagName;
}
