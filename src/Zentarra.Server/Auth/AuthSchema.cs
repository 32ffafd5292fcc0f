namespace Zentarra.Server.Auth;

/// <summary>
/// The accounts service's tables beside the store's. Only digests of passwords, session tokens, reset
/// codes, SMS codes and resend tokens are kept; the outbox holds the mail and SMS the service would
/// have sent (operators read it; nothing leaves the server).
/// </summary>
internal static class AuthSchema
{
    public const string Sql = """
        ALTER TABLE sessions ADD COLUMN IF NOT EXISTS signed_in_at timestamptz;
        CREATE INDEX IF NOT EXISTS sessions_by_user ON sessions (user_id);
        CREATE TABLE IF NOT EXISTS auth_accounts (
            uid text COLLATE "C" PRIMARY KEY,
            email text COLLATE "C" UNIQUE,
            phone text COLLATE "C" UNIQUE,
            pw_salt bytea,
            pw_hash bytea,
            pw_iterations integer NOT NULL DEFAULT 0,
            created_at timestamptz NOT NULL,
            last_sign_in_at timestamptz,
            failed_count integer NOT NULL DEFAULT 0,
            lockouts integer NOT NULL DEFAULT 0,
            locked_until timestamptz
        );
        CREATE TABLE IF NOT EXISTS auth_reset_codes (
            code_hash bytea PRIMARY KEY,
            uid text COLLATE "C" NOT NULL,
            expires_at timestamptz NOT NULL,
            used boolean NOT NULL DEFAULT false
        );
        CREATE INDEX IF NOT EXISTS auth_reset_codes_by_user ON auth_reset_codes (uid);
        CREATE TABLE IF NOT EXISTS auth_phone_codes (
            verification_id text COLLATE "C" PRIMARY KEY,
            phone text COLLATE "C" NOT NULL,
            code_hash bytea NOT NULL,
            resend_hash bytea NOT NULL,
            created_at timestamptz NOT NULL,
            expires_at timestamptz NOT NULL,
            attempts integer NOT NULL DEFAULT 0,
            state smallint NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS auth_phone_codes_by_phone ON auth_phone_codes (phone, created_at);
        CREATE TABLE IF NOT EXISTS outbox (
            id bigserial PRIMARY KEY,
            channel text NOT NULL CHECK (channel IN ('mail', 'sms')),
            to_address text NOT NULL,
            subject text NOT NULL,
            body text NOT NULL,
            link text,
            created_at timestamptz NOT NULL
        );
        """;
}
