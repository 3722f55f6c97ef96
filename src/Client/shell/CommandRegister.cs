/*
 * Offers a registration entry point whose empty body registers nothing.
 */
namespace Client.Shell;

public static class CommandRegister
{
    public static void Register() { }
}
