/*
 * Runs the garage screen around one index, vehicleIndex, which the step buttons change and
 * ShowVehicle turns into the visible model, its texts and, through ResetBus, the state of the
 * select button. A click on that button either opens a purchase dialog or stores the choice and
 * leaves through the Loading scene, depending on the vehicle's lock. The coin balance lives in
 * SettingsStore under "TotalCoins"; totalCoins is a copy that is read again before a purchase is
 * judged and after it is made. Choices reach other scenes through SettingsStore keys as well.
 */
using System.Globalization;
using RouteRunner.Engine.Core;
using RouteRunner.Engine.Platform;
using RouteRunner.Engine.UI;
using RouteRunner.Game.State;

namespace RouteRunner.Game.Menus;

/// <summary>
/// The garage controller: steps through the vehicles, sells locked ones for coins, shows the coin
/// balance and hands the chosen vehicle on to the level grid or, in free mode, to the gameplay.
/// </summary>
public class Carselection : Component
{
    public GameObject[] Vehicles = Array.Empty<GameObject>();
    public int vehicleIndex;
    public int totalCoins;
    public Text TotalCoins;
    public GameObject SelectBtn;
    public GameObject VehicleLockIcon;
    public GameObject AreYouSureDialog;
    public GameObject NotEnoughCoinsDialog;
    public GameObject BlackOut;
    public GameObject GameSounds;
    /// <summary>Optional: shows the name of the vehicle on display.</summary>
    public Text VehicleName;
    /// <summary>
    /// Matched to Vehicles by index; a list that is too short gives an empty text, not an error.
    /// </summary>
    public string[] VehicleNames = Array.Empty<string>();
    /// <summary>Optional: a line of figures about the vehicle on display.</summary>
    public Text VehicleStats;
    public string[] VehicleStatLines = Array.Empty<string>();
    /// <summary>Optional: the confirmation's question, filled with the vehicle and its price.</summary>
    public Text PurchaseText;
    /// <summary>Optional: offered while a locked vehicle is on display.</summary>
    public GameObject TestDriveBtn;

    protected override void OnEnable()
    {
        totalCoins = SettingsStore.GetInt("TotalCoins", 0);
        ShowCoins();
        SettingsStore.SetInt("SelectedVehicle", vehicleIndex);
        Log.Info("Selected vehicleIndex//////////" + Num(SettingsStore.GetInt("SelectedVehicle", 0)));
        ShowVehicle();
    }

    // Rewarded videos pay out later, from the network's callback: keep the display current.
    protected override void Update()
    {
        // The store is compared each frame, and the label is rewritten only when the balance
        // differs from the copy.
        int stored = SettingsStore.GetInt("TotalCoins", 0);
        if (stored == totalCoins) return;
        totalCoins = stored;
        ShowCoins();
    }

    private void ShowVehicle()
    {
        // Exactly the model at vehicleIndex is left active; empty slots are skipped.
        for (int i = 0; i < Vehicles.Length; i++)
            Vehicles[i]?.SetActive(i == vehicleIndex);
        if (VehicleName != null)
            VehicleName.text = vehicleIndex >= 0 && vehicleIndex < VehicleNames.Length ? VehicleNames[vehicleIndex] : "";
        if (VehicleStats != null)
            VehicleStats.text = vehicleIndex >= 0 && vehicleIndex < VehicleStatLines.Length ? VehicleStatLines[vehicleIndex] : "";
        // Comes with each change of vehicle, so that the button never keeps the price or label of
        // the one before.
        ResetBus(vehicleIndex);
    }

    private void ShowCoins()
    {
        if (TotalCoins != null) TotalCoins.text = Num(totalCoins);
    }

    public void NextVehicle()
    {
        if (Vehicles.Length == 0) return;
        // Steps wrap round: with 3 vehicles, index 2 goes on to 0, and PrevVehicle goes from 0 to
        // 2.
        if (vehicleIndex < Vehicles.Length - 1) vehicleIndex++;
        else
        {
            vehicleIndex = 0;
            Log.Error("Seleced vehicle index is ......" + Num(vehicleIndex));
        }
        ShowVehicle();
    }

    public void PrevVehicle()
    {
        if (Vehicles.Length == 0) return;
        if (vehicleIndex > 0) vehicleIndex--;
        else vehicleIndex = Vehicles.Length - 1;
        ShowVehicle();
    }

    public void SelectBus()
    {
        SendClick();
        ShowVehicle();
    }

    public void SelectBusNum(int busNum) => SettingsStore.SetInt("SelectedVehicle", busNum);

    /// <summary>
    /// Sets the select button, lock icon and test drive button from the vehicle's lock. When LockOf
    /// finds none, they stay as they were.
    /// </summary>
    public void ResetBus(int num)
    {
        Log.Info("Inside reset buusssss check " + Num(num));
        var lockCtl = LockOf(num);
        if (lockCtl == null) return;
        if (lockCtl.islocked)
        {
            Log.Info("Inside reset buusssss if        check ");
            // Child 0 of the button is shown only beside a price; child 1 carries the text, which
            // is the price or "Select".
            SetChildActive(SelectBtn, 0, true);
            SetButtonText(Num(lockCtl.price));
            SettingsStore.SetInt("CurrentCar", num);
            VehicleLockIcon?.SetActive(true);
            TestDriveBtn?.SetActive(true);
        }
        else
        {
            Log.Info("Inside reset buusssss else        check ");
            SetChildActive(SelectBtn, 0, false);
            SetButtonText("Select");
            VehicleLockIcon?.SetActive(false);
            TestDriveBtn?.SetActive(false);
        }
    }

    /// <summary>
    /// The same button buys or selects: a locked vehicle goes to PurchaseHandler, an unlocked one
    /// is stored as "SelectedVehicle" before PlayClick leaves the scene.
    /// </summary>
    public void SelectBtnClick()
    {
        var lockCtl = LockOf(vehicleIndex);
        if (lockCtl == null) return;
        if (lockCtl.islocked) PurchaseHandler(vehicleIndex);
        else
        {
            Log.Error("Vehicle index " + Num(vehicleIndex));
            SettingsStore.SetInt("SelectedVehicle", vehicleIndex);
            PlayClick();
        }
    }

    public void PurchaseHandler(int num)
    {
        // Read afresh, since a reward may have been paid since the last look. Nothing is spent
        // here; the method only picks which dialog to open.
        totalCoins = SettingsStore.GetInt("TotalCoins", 0);
        var lockCtl = LockOf(num);
        if (lockCtl == null) return;
        // A balance equal to the price is enough: 500 coins buy a vehicle that costs 500.
        if (totalCoins < lockCtl.price) NotEnoughCoinsDialog?.SetActive(true);
        else
        {
            if (PurchaseText != null)
            {
                // Only the upper bound needs a check, because LockOf has already turned away
                // negative numbers.
                string what = num < VehicleNames.Length ? VehicleNames[num] : "this vehicle";
                PurchaseText.text = $"Buy {what} for {Num(lockCtl.price)} coins?";
            }
            AreYouSureDialog?.SetActive(true);
        }
    }

    public void YesClick()
    {
        LockOf(vehicleIndex)?.Purchase();
        AreYouSureDialog?.SetActive(false);
        // Balance and lock state are read back after Purchase, so the screen shows what it really
        // left behind, whether or not the vehicle was unlocked.
        totalCoins = SettingsStore.GetInt("TotalCoins", 0);
        ShowCoins();
        ResetBus(vehicleIndex);
    }

    /// <summary>A minute at the wheel of the locked vehicle on display; buying it stays the only way to keep it.</summary>
    public void TestDriveClick()
    {
        var lockCtl = LockOf(vehicleIndex);
        // An unlocked vehicle gets no test drive, even if the button is still visible.
        if (lockCtl == null || !lockCtl.islocked) return;
        SendClick();
        Level.TestDrive.Begin(vehicleIndex);
    }

    public void NoClick() => AreYouSureDialog?.SetActive(false);

    public void OkClick() => NotEnoughCoinsDialog?.SetActive(false);

    public void PlayClick()
    {
        // The target scene is stored before Loading is requested: any "FreeMode" value but 0 goes
        // straight to GamePlay, otherwise to LevelSelection.
        SettingsStore.SetString("SceneToLoad", SettingsStore.GetInt("FreeMode", 0) != 0 ? "GamePlay" : "LevelSelection");
        SceneManager.LoadScene("Loading");
        Log.Error("Final Selected Vehicle is" + Num(SettingsStore.GetInt("SelectedVehicle", 0)));
    }

    public void BacktoMainClicked() => SceneManager.LoadScene("MainMenu");

    public void ShowRewardedVideoAd()
    {
        MenuServices.GivesCoinsRewardVideoAd(500);
        // Catches a reward already paid when the call returns; a later one is noticed by Update.
        UpdateCoins();
    }

    public void UpdateCoins()
    {
        totalCoins = SettingsStore.GetInt("TotalCoins", 0);
        ShowCoins();
    }

    public void Close()
    {
        SendClick();
        BlackOut?.SetActive(true);
        gameObject.SetActive(false);
    }

    /// <summary>The "ButtonClick" message to every component of <see cref="GameSounds"/> that answers it.</summary>
    private void SendClick()
    {
        if (GameSounds == null) return;
        // The method is looked up by name at run time and must be public and without parameters.
        // Renaming it in a sound component silences the click without a compile error.
        foreach (var c in GameSounds.Components)
            c.GetType().GetMethod("ButtonClick", Type.EmptyTypes)?.Invoke(c, null);
    }

    /// <summary>
    /// Returns null, with a log entry, for an index out of range, an empty slot or a vehicle
    /// without a lock controller, so callers must check the result.
    /// </summary>
    private VehicleLockController LockOf(int num)
    {
        if (num < 0 || num >= Vehicles.Length || Vehicles[num] == null)
        {
            Log.Error($"Garage vehicle {num} does not exist");
            return null;
        }
        var l = Vehicles[num].GetComponent<VehicleLockController>();
        if (l == null) Log.Error($"Garage vehicle {num} has no lock controller");
        return l;
    }

    private void SetButtonText(string s)
    {
        if (SelectBtn == null || SelectBtn.transform.childCount < 2) return;
        // The search includes inactive objects, so the label is found even while it is hidden.
        var t = SelectBtn.transform.GetChild(1).gameObject.GetComponentInChildren<Text>(true);
        if (t != null) t.text = s;
    }

    private static void SetChildActive(GameObject go, int i, bool on)
    {
        if (go == null || go.transform.childCount <= i) return;
        go.transform.GetChild(i).gameObject.SetActive(on);
    }

    /// <summary>
    /// The invariant culture keeps numbers the same whatever the device's language.
    /// </summary>
    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
