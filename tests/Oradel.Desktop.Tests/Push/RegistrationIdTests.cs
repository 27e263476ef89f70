/*
 * Checks that RegistrationId.LoadOrCreate makes a random-looking id of 32 lowercase hex digits,
 * keeps it in a file of the data folder, and replaces file content of any other form.
 */
namespace Oradel.Desktop.Tests.Push;

public sealed class RegistrationIdTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-registration-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Kept => File.ReadAllText(Path.Combine(_folder, RegistrationId.FileName));

    [Fact]
    public void The_registration_id_is_made_once_and_kept_in_the_data_folder()
    {
        // The folder does not exist yet, so the call has to create it before it can write.
        var data = Path.Combine(_folder, "not yet made");
        var first = RegistrationId.LoadOrCreate(data);
        var again = RegistrationId.LoadOrCreate(data);
        var elsewhere = RegistrationId.LoadOrCreate(Path.Combine(_folder, "other device"));

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, again);
        // The file ends in a newline that the returned id lacks, so reading has to strip it.
        Assert.Equal(first + "\n", File.ReadAllText(Path.Combine(data, RegistrationId.FileName)));
        Assert.NotEqual(first, elsewhere);
    }

    /// <summary>
    /// The last two cases have the right length of 32 but hold other characters; the one before
    /// them has 31 digits, and the one before that is uppercase.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not an id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef0123456789abcde")]
    [InlineData("../../0123456789abcdef0123456789")]
    [InlineData("0123456789abcdef0123456789abcde#")]
    public void A_kept_file_that_holds_no_registration_id_is_replaced_by_a_new_one(string content)
    {
        File.WriteAllText(Path.Combine(_folder, RegistrationId.FileName), content);

        var id = RegistrationId.LoadOrCreate(_folder);

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal(id + "\n", Kept);
    }
}
