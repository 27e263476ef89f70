/*
 * Reads the permission fields of AndroidPermission by reflection into one list and checks that
 * list's size, order, uniqueness and values. Adding, removing or moving a permission therefore
 * means changing the count or the indexes here.
 */
using System.Reflection;

namespace Oradel.Shell.Tests.Shell;

public class AndroidPermissionTests
{
    /// <summary>
    /// Keeps the order in which reflection returns the fields, and the index checks count from 0 in
    /// it, so 137 is the last of 138. The fields are static, hence the null target in GetValue.
    /// </summary>
    private static readonly IReadOnlyList<(string Name, AndroidPermission Permission)> Catalogue =
        typeof(AndroidPermission).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.FieldType == typeof(AndroidPermission))
            .Select(f => (f.Name, (AndroidPermission)f.GetValue(null)!))
            .ToList();

    [Fact]
    public void There_are_138_read_only_permissions_with_distinct_names_and_values()
    {
        Assert.Equal(138, Catalogue.Count);
        // Looks at public static fields of any type, not just permissions, so a writable field or
        // a constant added there would fail.
        Assert.All(typeof(AndroidPermission).GetFields(BindingFlags.Public | BindingFlags.Static), f => Assert.True(f.IsInitOnly, f.Name));
        Assert.Equal(138, Catalogue.Select(c => c.Name).Distinct().Count());
        Assert.Equal(138, Catalogue.Select(c => c.Permission.permissionValue).Distinct().Count());
    }

    [Theory]
    [InlineData("ACCESS_CHECKIN_PROPERTIES", 0, "android.permission.ACCESS_CHECKIN_PROPERTIES")]
    [InlineData("CAMERA", 44, "android.permission.CAMERA")]
    [InlineData("READ_CALENDAR", 84, "android.permission.READ_CALENDAR")]
    [InlineData("WRITE_VOICEMAIL", 137, "com.android.voicemail.permission.WRITE_VOICEMAIL")]
    [InlineData("ADD_VOICEMAIL", 8, "com.android.voicemail.permission.ADD_VOICEMAIL")]
    [InlineData("INSTALL_SHORTCUT", 69, "com.android.launcher.permission.INSTALL_SHORTCUT")]
    [InlineData("SET_ALARM", 108, "com.android.alarm.permission.SET_ALARM")]
    public void Permissions_keep_their_declaration_order_and_value(string name, int index, string value)
    {
        Assert.Equal(name, Catalogue[index].Name);
        Assert.Equal(value, Catalogue[index].Permission.permissionValue);
    }

    [Fact]
    public void All_but_six_values_are_the_android_permission_prefix_and_the_name()
    {
        // Compares each value with the prefix plus the field's own name, which also catches a
        // mistyped value; the six left over come out in catalogue order.
        var others = Catalogue.Where(c => c.Permission.permissionValue != "android.permission." + c.Name).Select(c => c.Name);
        Assert.Equal(["ADD_VOICEMAIL", "INSTALL_SHORTCUT", "READ_VOICEMAIL", "SET_ALARM", "UNINSTALL_SHORTCUT", "WRITE_VOICEMAIL"], others);
    }
}
